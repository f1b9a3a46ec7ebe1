// The language choice on the hub: the eighteen languages, the device-language mapping and the localisation start-up.
using System.Globalization;

namespace Moravane.Game.App;

public sealed class LanguageManager : Behaviour
{
    /// <summary>The languages of the game; each name is also the column name in the localisation tables.</summary>
    public enum Languages
    {
        English = 0, Russian = 1, Spanish = 2, Turkish = 3, Arabic = 4, French = 5, Indonesian = 6, Ukrainian = 7,
        Vietnamese = 8, Thai = 9, Portuguese = 10, Japanese = 11, Korean = 12, ChineseSimplified = 13,
        ChineseTraditional = 14, Persian = 15, Uzbek = 16, German = 17,
    }

    /// <summary>The resource name the tables are loaded from (assets/localization).</summary>
    public const string TablesResource = "Localization";

    /// <summary>The live manager of this game.</summary>
    public static LanguageManager? Instance => GameSession.Current.Services.Language;

    /// <summary>The language the manager set.</summary>
    public Languages settingLanguage = Languages.English;

    /// <summary>The device's language as a culture name ("fr-FR", "zh-Hant-TW", "pt_BR.UTF-8"), as this game sees it; tests replace it.</summary>
    public static Func<string> DeviceLanguage { get => GameSession.Current.Services.DeviceLanguage; set => GameSession.Current.Services.DeviceLanguage = value; }

    /// <summary>Each language's name in itself, for the language buttons.</summary>
    public static readonly IReadOnlyDictionary<Languages, string> NativeNames = new Dictionary<Languages, string>
    {
        [Languages.English] = "English", [Languages.Russian] = "Русский", [Languages.Spanish] = "Español",
        [Languages.Turkish] = "Türkçe", [Languages.Arabic] = "العربية", [Languages.French] = "Français",
        [Languages.Indonesian] = "Bahasa Indonesia", [Languages.Ukrainian] = "Українська", [Languages.Vietnamese] = "Tiếng Việt",
        [Languages.Thai] = "ไทย", [Languages.Portuguese] = "Português", [Languages.Japanese] = "日本語",
        [Languages.Korean] = "한국어", [Languages.ChineseSimplified] = "简体中文", [Languages.ChineseTraditional] = "繁體中文",
        [Languages.Persian] = "فارسی", [Languages.Uzbek] = "Oʻzbekcha", [Languages.German] = "Deutsch",
    };

    protected override void Awake()
    {
        var services = this.Services();
        if (services.Language != null && services.Language != this)
        {
            Destroy(this);
            return;
        }
        services.Language = this;
        var hub = GetComponent<VELDON>();
        if (hub != null) hub.languageManager = this;
        Localization.LoadTables(TablesResource);
        RewardTexts.Lookup = key => Localization.HasKey(key) ? Localization.T(key) : null;
        SetLanguage(FromDeviceLanguage(services.DeviceLanguage()));
    }

    protected override void OnDestroy()
    {
        var services = this.Services();
        if (services.Language == this) services.Language = null;
    }

    /// <summary>Switches the localisation service to a language and remembers it.</summary>
    public void SetLanguage(Languages language)
    {
        AutoLocalize.ApplyToLive();
        Localization.SetLanguage(language.ToString());
        settingLanguage = language;
    }

    /// <summary>The live manager: on the hub when there is one, else on an object of its own kept across scenes.</summary>
    public static LanguageManager GetOrCreate()
    {
        var services = GameSession.Current.Services;
        if (services.Language is { } live) return live;
        var hub = services.Hub;
        if (hub != null && !hub.IsDestroyed) return hub.gameObject.AddComponent<LanguageManager>();
        var go = new GameObject("LanguageManager");
        DontDestroyOnLoad(go);
        return go.AddComponent<LanguageManager>();
    }

    /// <summary>
    /// The language chosen at start for a device language: the table's languages by their language code, Chinese
    /// by its script (or the region that implies one); Chinese without either, Persian, Uzbek and every other
    /// language start in English.
    /// </summary>
    public static Languages FromDeviceLanguage(string? deviceLanguage)
    {
        var name = (deviceLanguage ?? "").Trim();
        int cut = name.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) name = name[..cut];
        var parts = name.Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return Languages.English;
        switch (parts[0])
        {
            case "ru": return Languages.Russian;
            case "es": return Languages.Spanish;
            case "tr": return Languages.Turkish;
            case "ar": return Languages.Arabic;
            case "fr": return Languages.French;
            case "id": case "in": return Languages.Indonesian;
            case "uk": return Languages.Ukrainian;
            case "vi": return Languages.Vietnamese;
            case "th": return Languages.Thai;
            case "pt": return Languages.Portuguese;
            case "ja": return Languages.Japanese;
            case "ko": return Languages.Korean;
            case "de": return Languages.German;
            case "zh":
                foreach (var p in parts.Skip(1))
                {
                    if (p is "hans" or "cn" or "sg" or "my") return Languages.ChineseSimplified;
                    if (p is "hant" or "tw" or "hk" or "mo") return Languages.ChineseTraditional;
                }
                return Languages.English;
            default: return Languages.English;
        }
    }
}
