// The player's key bindings: which key or mouse button asks for each action, and how the mouse looks.
using System.Numerics;

namespace Moravane.Platform.Controls;

/// <summary>What the player can ask for with a key or a mouse button (Escape stays the back key, and pauses too).</summary>
public enum PlayerAction { MoveForward, MoveBack, MoveLeft, MoveRight, Fire, Aim, Reload, Grenade, NextWeapon, SwapPair, Crouch, Jump, Pause }

/// <summary>A key or a mouse button, as one number: the key's code, or <see cref="MouseBase"/> plus the button.</summary>
public readonly record struct InputBinding(int Code)
{
    public const int MouseBase = 1000;
    public static readonly InputBinding None = new(0);

    public static InputBinding Key(KeyCode k) => new((int)k);
    public static InputBinding Mouse(int button) => new(MouseBase + button);

    public bool IsNone => Code == 0;
    public bool IsMouse => Code is >= MouseBase and < MouseBase + 3;
    public int MouseButton => IsMouse ? Code - MouseBase : -1;
    public KeyCode KeyCode => IsMouse || Code == 0 ? KeyCode.None : (KeyCode)Code;

    /// <summary>Whether a stored number names a key or button this game reads.</summary>
    public static bool IsValid(int code) => code is >= MouseBase and < MouseBase + 3 || (code != 0 && Enum.IsDefined(typeof(KeyCode), code));

    public bool Held => IsMouse ? Input.GetMouseButton(MouseButton) : Code != 0 && Input.GetKey(KeyCode);
    public bool Down => IsMouse ? Input.GetMouseButtonDown(MouseButton) : Code != 0 && Input.GetKeyDown(KeyCode);
    public bool Up => IsMouse ? Input.GetMouseButtonUp(MouseButton) : Code != 0 && Input.GetKeyUp(KeyCode);

    /// <summary>The short name printed on a key cap: "LMB", "Space", "Q", "F5", "↑". Names with words are table keys
    /// ("Key.Space") for the game to translate; <see cref="NameKey"/> tells which.</summary>
    public string ShortName => NameKey is { } k ? k["Key.".Length..] : KeyCode switch
    {
        KeyCode.UpArrow => "↑", KeyCode.DownArrow => "↓", KeyCode.LeftArrow => "←", KeyCode.RightArrow => "→",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (KeyCode - KeyCode.Alpha0))).ToString(),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (KeyCode - KeyCode.A))).ToString(),
        >= KeyCode.F1 and <= KeyCode.F12 => "F" + (KeyCode - KeyCode.F1 + 1),
        KeyCode.Apostrophe => "'", KeyCode.Comma => ",", KeyCode.Minus => "-", KeyCode.Period => ".", KeyCode.Slash => "/",
        KeyCode.Semicolon => ";", KeyCode.Equal => "=",
        _ => IsNone ? "—" : "?",
    };

    /// <summary>The table key of a name made of words (mouse buttons, Space, Shift ...), null for letters, digits and signs.</summary>
    public string? NameKey => IsMouse ? MouseButton switch { 0 => "Key.LMB", 1 => "Key.RMB", _ => "Key.MMB" } : KeyCode switch
    {
        KeyCode.Space => "Key.Space", KeyCode.Escape => "Key.Esc", KeyCode.Return => "Key.Enter", KeyCode.Tab => "Key.Tab",
        KeyCode.Backspace => "Key.Backspace", KeyCode.Insert => "Key.Insert", KeyCode.Delete => "Key.Delete",
        KeyCode.PageUp => "Key.PageUp", KeyCode.PageDown => "Key.PageDown", KeyCode.Home => "Key.Home", KeyCode.End => "Key.End",
        KeyCode.LeftShift => "Key.LShift", KeyCode.RightShift => "Key.RShift", KeyCode.LeftControl => "Key.LCtrl",
        KeyCode.RightControl => "Key.RCtrl", KeyCode.LeftAlt => "Key.LAlt", KeyCode.RightAlt => "Key.RAlt",
        _ => null,
    };
}

/// <summary>
/// The binding table of the running game. Each action has one binding the player chooses; the arrow keys also walk
/// and Ctrl also crouches, unless the player gave that key to another action; the mouse wheel also changes weapon.
/// </summary>
public static class Bindings
{
    static BindingState S => EngineContext.Current.Bindings;

    public static readonly PlayerAction[] All = Enum.GetValues<PlayerAction>();

    public static InputBinding Default(PlayerAction a) => a switch
    {
        PlayerAction.MoveForward => InputBinding.Key(KeyCode.W),
        PlayerAction.MoveBack => InputBinding.Key(KeyCode.S),
        PlayerAction.MoveLeft => InputBinding.Key(KeyCode.A),
        PlayerAction.MoveRight => InputBinding.Key(KeyCode.D),
        PlayerAction.Fire => InputBinding.Mouse(0),
        PlayerAction.Aim => InputBinding.Mouse(1),
        PlayerAction.Reload => InputBinding.Key(KeyCode.R),
        PlayerAction.Grenade => InputBinding.Key(KeyCode.G),
        PlayerAction.NextWeapon => InputBinding.Key(KeyCode.Q),
        PlayerAction.Crouch => InputBinding.Key(KeyCode.C),
        PlayerAction.Jump => InputBinding.Key(KeyCode.Space),
        PlayerAction.SwapPair => InputBinding.Key(KeyCode.E),
        PlayerAction.Pause => InputBinding.Key(KeyCode.P),
        _ => InputBinding.None,
    };

    static readonly (PlayerAction action, KeyCode key)[] Extras =
    {
        (PlayerAction.MoveForward, KeyCode.UpArrow), (PlayerAction.MoveBack, KeyCode.DownArrow),
        (PlayerAction.MoveLeft, KeyCode.LeftArrow), (PlayerAction.MoveRight, KeyCode.RightArrow),
        (PlayerAction.Crouch, KeyCode.LeftControl), (PlayerAction.Crouch, KeyCode.RightControl),
    };

    /// <summary>Told after any binding or mouse setting changes.</summary>
    public static event Action? Changed { add => S.changed += value; remove => S.changed -= value; }

    public static InputBinding Get(PlayerAction a) => S.table[(int)a];

    /// <summary>Sets one binding as it is (no conflict check): for loading a stored table.</summary>
    public static void Set(PlayerAction a, InputBinding b)
    {
        var s = S;
        if (s.table[(int)a] == b) return;
        s.table[(int)a] = b;
        s.changed?.Invoke();
    }

    /// <summary>The action that holds <paramref name="b"/>, if any.</summary>
    public static PlayerAction? Holder(InputBinding b)
    {
        var t = S.table;
        for (int i = 0; i < t.Length; i++) if (t[i] == b) return (PlayerAction)i;
        return null;
    }

    /// <summary>
    /// Gives <paramref name="b"/> to <paramref name="a"/>. An action that held it takes the old binding of
    /// <paramref name="a"/> in exchange; that action is returned (null when nothing was swapped).
    /// </summary>
    public static PlayerAction? Assign(PlayerAction a, InputBinding b)
    {
        var s = S;
        var old = s.table[(int)a];
        if (old == b) return null;
        var other = Holder(b);
        if (other is { } o) s.table[(int)o] = old;
        s.table[(int)a] = b;
        s.changed?.Invoke();
        return other;
    }

    public static void ResetAll()
    {
        var s = S;
        foreach (var a in All) s.table[(int)a] = Default(a);
        s.changed?.Invoke();
    }

    /// <summary>Mouse look multiplier (1 is the game's own speed).</summary>
    public static float MouseSensitivity
    {
        get => S.mouseSensitivity;
        set { var s = S; if (s.mouseSensitivity.Equals(value)) return; s.mouseSensitivity = value; s.changed?.Invoke(); }
    }

    /// <summary>Moving the mouse up looks down.</summary>
    public static bool InvertY
    {
        get => S.invertY;
        set { var s = S; if (s.invertY == value) return; s.invertY = value; s.changed?.Invoke(); }
    }

    static bool Extra(PlayerAction a, Func<InputBinding, bool> test)
    {
        foreach (var (action, key) in Extras)
        {
            if (action != a) continue;
            var b = InputBinding.Key(key);
            var holder = Holder(b);
            if ((holder == null || holder == a) && test(b)) return true;
        }
        return false;
    }

    public static bool Held(PlayerAction a) => Get(a).Held || Extra(a, b => b.Held);
    public static bool Down(PlayerAction a) => Get(a).Down || Extra(a, b => b.Down);
    public static bool Up(PlayerAction a) => Get(a).Up || Extra(a, b => b.Up);

    /// <summary>The walk input from the bound keys and the gamepad's stick: x right, y forward, each −1..1.</summary>
    public static Vector2 MoveAxis()
    {
        var i = EngineContext.Current.Input;
        float x = Math.Clamp((Held(PlayerAction.MoveRight) ? 1 : 0) - (Held(PlayerAction.MoveLeft) ? 1 : 0) + i.Pad("Horizontal"), -1, 1);
        float y = Math.Clamp((Held(PlayerAction.MoveForward) ? 1 : 0) - (Held(PlayerAction.MoveBack) ? 1 : 0) + i.Pad("Vertical"), -1, 1);
        return new Vector2(x, y);
    }

    /// <summary>Whether any bound key or button of play went down this frame (the player is on keyboard and mouse).</summary>
    public static bool AnyDown()
    {
        foreach (var a in All) if (Down(a)) return true;
        return false;
    }
}

/// <summary>One engine's binding table and mouse settings.</summary>
internal sealed class BindingState
{
    public readonly InputBinding[] table = Bindings.All.Select(Bindings.Default).ToArray();
    public float mouseSensitivity = 1f;
    public bool invertY;
    public Action? changed;
}
