// The desktop player's own settings: key bindings, mouse, field of view, the window, the frame rate, the graphics
// level and when the on-screen controls show. Each is a value of the profile, stored the moment it changes and
// applied at once; the game start and every home start read them back.

namespace Moravane.Game.Profile;

/// <summary>When the on-screen (touch) controls show in a level.</summary>
public enum OnScreenControls { Auto, Always, Never }

public sealed class DesktopSettings
{
    public const string Prefix = "Desktop.";
    public const float MinMouseSensitivity = 0.1f, MaxMouseSensitivity = 4f;
    public const int MinFieldOfView = 50, MaxFieldOfView = 100, DefaultFieldOfView = 60;

    readonly StoredInt[] binds;
    public readonly StoredFloat MouseSensitivity = new(Prefix + "MouseSensitivity", 1f);
    public readonly StoredInt InvertY = new(Prefix + "InvertY", 0);
    public readonly StoredInt FieldOfView = new(Prefix + "FieldOfView", DefaultFieldOfView);
    public readonly StoredInt Window = new(Prefix + "WindowMode", (int)WindowMode.Windowed);
    public readonly StoredInt WindowWidth = new(Prefix + "WindowWidth", 1280);
    public readonly StoredInt WindowHeight = new(Prefix + "WindowHeight", 720);
    public readonly StoredInt FrameCap = new(Prefix + "FrameCap", 60);
    public readonly StoredInt VSync = new(Prefix + "VSync", 0);
    public readonly StoredInt Quality = new(Prefix + "Quality", (int)GraphicsQuality.High);
    public readonly StoredInt Controls = new(Prefix + "OnScreenControls", (int)OnScreenControls.Auto);

    /// <summary>Told after any of these settings changed (the open screens repaint their rows).</summary>
    public event Action? Changed;

    public DesktopSettings()
    {
        binds = Bindings.All.Select(a => new StoredInt(BindKey(a), Bindings.Default(a).Code)).ToArray();
    }

    public static string BindKey(PlayerAction a) => Prefix + "Bind." + a;

    public StoredInt Bind(PlayerAction a) => binds[(int)a];
    public OnScreenControls ControlsMode => (OnScreenControls)Controls.Value;
    public GraphicsQuality GraphicsLevel => (GraphicsQuality)Quality.Value;
    public WindowMode WindowShown => (WindowMode)Window.Value;

    // ---------------------------------------------------------------- reading

    /// <summary>Reads every setting from the store (absent or damaged values fall back to the defaults) and applies them.</summary>
    public void Load()
    {
        foreach (var a in Bindings.All)
        {
            var b = Bind(a);
            int code = Prefs.GetInt(b.Key!, b.Initial);
            if (!InputBinding.IsValid(code) || code == (int)KeyCode.Escape)
            {
                if (Prefs.HasKey(b.Key!)) Debug.LogWarning($"Stored {b.Key} {code} is no key; {b.Initial} is used");
                code = b.Initial;
            }
            b.Value = code;
        }
        // two actions stored on one key (an edited profile): the later one goes back to its default when no action
        // holds that, else it is left without a key
        var kept = new HashSet<int>();
        var clashing = new List<StoredInt>();
        foreach (var a in Bindings.All)
        {
            var b = Bind(a);
            if (!kept.Add(b.Value)) clashing.Add(b);
        }
        foreach (var b in clashing)
        {
            Debug.LogWarning($"Stored {b.Key} {b.Value} is another action's key");
            b.Value = kept.Add(b.Initial) ? b.Initial : 0;
        }
        MouseSensitivity.Value = ProfileModel.ReadFloat(MouseSensitivity.Key, 1f, MinMouseSensitivity, MaxMouseSensitivity);
        InvertY.Value = ProfileModel.ReadInt(InvertY.Key!, 0, 0, 1);
        FieldOfView.Value = ProfileModel.ReadInt(FieldOfView.Key!, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        Window.Value = ProfileModel.ReadInt(Window.Key!, 0, 0, 2);
        WindowWidth.Value = ProfileModel.ReadInt(WindowWidth.Key!, 1280, 320, 16384);
        WindowHeight.Value = ProfileModel.ReadInt(WindowHeight.Key!, 720, 240, 16384);
        FrameCap.Value = ProfileModel.ReadInt(FrameCap.Key!, 60, 0, 1000);
        VSync.Value = ProfileModel.ReadInt(VSync.Key!, 0, 0, 1);
        Quality.Value = ProfileModel.ReadInt(Quality.Key!, (int)GraphicsQuality.High, 0, 2);
        Controls.Value = ProfileModel.ReadInt(Controls.Key!, 0, 0, 2);
        ApplyAll(displayOnlyWhenStored: true);
    }

    /// <summary>Hands every setting to the engine. The window keeps the command line's shape until the player has
    /// chosen one (<paramref name="displayOnlyWhenStored"/>).</summary>
    public void ApplyAll(bool displayOnlyWhenStored = false)
    {
        foreach (var a in Bindings.All) Bindings.Set(a, new InputBinding(Bind(a).Value));
        Bindings.MouseSensitivity = MouseSensitivity.Value;
        Bindings.InvertY = InvertY.Value == 1;
        Graphics.quality = GraphicsLevel;
        bool stored = Prefs.HasKey(Window.Key!) || Prefs.HasKey(WindowWidth.Key!) || Prefs.HasKey(FrameCap.Key!) || Prefs.HasKey(VSync.Key!);
        if (!displayOnlyWhenStored || stored) ApplyDisplay();
        Changed?.Invoke();
    }

    void ApplyDisplay() => Display.Set(WindowShown, WindowWidth.Value, WindowHeight.Value, FrameCap.Value, VSync.Value == 1);

    // ---------------------------------------------------------------- changes (each stored and applied at once)

    /// <summary>
    /// Gives a key or button to an action. The action that had it takes this one's old binding (a swap), and is
    /// returned. Escape stays the back key and cannot be bound.
    /// </summary>
    public PlayerAction? Rebind(PlayerAction a, InputBinding b)
    {
        if (b.IsNone || b.KeyCode == KeyCode.Escape || !InputBinding.IsValid(b.Code)) return null;
        var swapped = Bindings.Assign(a, b);
        StoreBindings();
        return swapped;
    }

    public void ResetBindings()
    {
        Bindings.ResetAll();
        StoreBindings();
    }

    void StoreBindings()
    {
        foreach (var a in Bindings.All)
        {
            var b = Bind(a);
            int now = Bindings.Get(a).Code;
            if (b.Value != now || !Prefs.HasKey(b.Key!)) b.Set(now);
        }
        Changed?.Invoke();
    }

    public void SetMouseSensitivity(float v)
    {
        v = MathF.Round(Math.Clamp(v, MinMouseSensitivity, MaxMouseSensitivity) * 20f) / 20f;
        MouseSensitivity.Set(v);
        Bindings.MouseSensitivity = v;
        Changed?.Invoke();
    }

    public void SetInvertY(bool on)
    {
        InvertY.Set(on ? 1 : 0);
        Bindings.InvertY = on;
        Changed?.Invoke();
    }

    public void SetFieldOfView(int degrees)
    {
        FieldOfView.Set(Math.Clamp(degrees, MinFieldOfView, MaxFieldOfView));
        Changed?.Invoke();
    }

    public void SetWindowMode(WindowMode m) { Window.Set((int)m); ApplyDisplay(); Changed?.Invoke(); }

    public void SetWindowSize(int width, int height)
    {
        WindowWidth.Set(width); WindowHeight.Set(height);
        ApplyDisplay();
        Changed?.Invoke();
    }

    public void SetFrameCap(int fps) { FrameCap.Set(Math.Max(0, fps)); ApplyDisplay(); Changed?.Invoke(); }

    public void SetVSync(bool on) { VSync.Set(on ? 1 : 0); ApplyDisplay(); Changed?.Invoke(); }

    public void SetQuality(GraphicsQuality q)
    {
        Quality.Set((int)q);
        Graphics.quality = q;
        Changed?.Invoke();
    }

    public void SetControlsMode(OnScreenControls mode) { Controls.Set((int)mode); Changed?.Invoke(); }
}
