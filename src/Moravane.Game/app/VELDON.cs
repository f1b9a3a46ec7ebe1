// The app hub: one object for the whole run that carries the long-lived services and the new-day flag.
using System.Globalization;

namespace Moravane.Game.App;

/// <summary>
/// Keeps a single hub registered in the session's services and works out once whether the local
/// calendar day has changed. Awake claims the slot or destroys the duplicate's object, Start runs
/// the day check, and OnDestroy gives the slot back.
/// </summary>
public sealed class VELDON : Behaviour
{
    /// <summary>The live hub of this game.</summary>
    public static VELDON? Instance => GameSession.Current.Services.Hub;

    public const string LAST_LOGIN_LOCAL_TIME = "LastLoginLocalTime";
    public const string FMT = "O";

    public Ads? ads;
    public MyAds? myAds;
    public LanguageManager? languageManager;
    public MyTimeRewards? myTimeRewards;
    public MyReviewManager? myReviewManager;
    public MyGetRewardsEffect? myGetRewardsEffect;

    /// <summary>True when this run is the first of a new local calendar day; set once at the first frame.</summary>
    public bool isNewDay;
    /// <summary>
    /// Keeps its default value when no stamp is stored or the stored one cannot be parsed.
    /// </summary>
    public DateTime LastLoginLocalDateTime;
    bool checkedDay;

    protected override void Awake()
    {
        var services = this.Services();
        if (services.Hub != null && services.Hub != this)
        {
            Destroy(gameObject);
            return;
        }
        services.Hub = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        var services = this.Services();
        // A destroyed duplicate must not clear the slot that the live hub holds.
        if (services.Hub == this) services.Hub = null;
    }

    protected override void Start()
    {
        // Only the registered hub may go on, as the check overwrites the stored stamp.
        if (this.Services().Hub != this || checkedDay) return;
        checkedDay = true;
        CheckNewDay();
    }

    void CheckNewDay()
    {
        string last = Prefs.GetString(LAST_LOGIN_LOCAL_TIME, "");
        var now = Clock.LocalNow;
        if (string.IsNullOrEmpty(last))
        {
            isNewDay = true;
        }
        else if (DateTime.TryParseExact(last, FMT, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed))
        {
            LastLoginLocalDateTime = parsed.Kind == DateTimeKind.Utc ? parsed.ToLocalTime() : parsed;
            // Compares calendar dates, not elapsed hours: 23:59 followed by 00:01 is a new day,
            // and so is a clock set back to an earlier date.
            isNewDay = LastLoginLocalDateTime.Year != now.Year
                || LastLoginLocalDateTime.Month != now.Month
                || LastLoginLocalDateTime.Day != now.Day;
        }
        else
        {
            Debug.LogWarning($"Stored {LAST_LOGIN_LOCAL_TIME} \"{last}\" is not a time stamp; treating this run as a new day");
            isNewDay = true;
        }
        // Written after the comparison on every path; stored earlier, the stamp would be compared
        // with itself.
        Prefs.SetString(LAST_LOGIN_LOCAL_TIME, now.ToString(FMT, CultureInfo.InvariantCulture));
    }
}
