using Crossroll.Engine;
using Crossroll.Lang;
using Crossroll.Session;

namespace Crossroll.Core;

/// <summary>The keys a player may choose for the tap, back and pause, kept in the preferences. Besides them
/// Enter and Up still tap, Escape is still back, and the pad's A, B and Start stay as they are, so a menu can
/// always be left and a choice always undone.</summary>
public static class KeyBindings
{
    public enum Action { Tap, Back, Pause }

    public static readonly Action[] All = { Action.Tap, Action.Back, Action.Pause };

    static readonly string[] PrefKeys = { "keytap", "keyback", "keypause" };
    static readonly Input.Key[] Defaults = { Input.Key.Space, Input.Key.Escape, Input.Key.P };

    /// <summary>The session's keys.</summary>
    internal sealed class Bound
    {
        public readonly Input.Key[] keys = (Input.Key[])Defaults.Clone();
        public int version;
    }

    static Input.Key[] s_keys => SessionState.Current.Part<Bound>().keys;

    /// <summary>Bumped at every change, so prompts know to redraw their words.</summary>
    public static int version => SessionState.Current.Part<Bound>().version;

    public static Input.Key Default(Action a) => Defaults[(int)a];

    public static Input.Key Get(Action a) => s_keys[(int)a];

    public static Input.Key tap => s_keys[(int)Action.Tap];
    public static Input.Key back => s_keys[(int)Action.Back];
    public static Input.Key pause => s_keys[(int)Action.Pause];

    /// <summary>Keys that keep their own job and cannot be chosen: Escape cancels a choice, Tab and the arrows
    /// move the focus (Up, which taps as well, may be chosen).</summary>
    public static bool Reserved(Input.Key k) => k is Input.Key.None or Input.Key.Escape or Input.Key.Tab or Input.Key.Backtab
        or Input.Key.Down or Input.Key.Left or Input.Key.Right;

    /// <summary>The action a key is bound to now, if any.</summary>
    public static Action? BoundTo(Input.Key k)
    {
        for (int i = 0; i < s_keys.Length; i++)
            if (s_keys[i] == k) return (Action)i;
        return null;
    }

    /// <summary>Binds a key; a key held by another action goes to it in exchange (the caller asks first).</summary>
    public static void Bind(Action a, Input.Key k)
    {
        if (Reserved(k) && !(a == Action.Back && k == Input.Key.Escape)) throw new ArgumentException($"{k} cannot be bound.", nameof(k));
        var other = BoundTo(k);
        if (other is { } o && o != a) Store(o, s_keys[(int)a]);
        Store(a, k);
        Apply();
    }

    public static void ResetToDefaults()
    {
        foreach (var a in All)
            if (PlayerPrefs.HasKey(PrefKeys[(int)a])) Store(a, Default(a));
        Apply();
    }

    static void Store(Action a, Input.Key k) => PlayerPrefs.SetInt(PrefKeys[(int)a], (int)k);

    /// <summary>Reads the keys from the preferences (an unknown or reserved code is the default) and hands the engine
    /// the tap and back keys.</summary>
    public static void Apply()
    {
        foreach (var a in All)
        {
            int code = PlayerPrefs.GetInt(PrefKeys[(int)a], (int)Default(a));
            var k = (Input.Key)code;
            bool ok = Enum.IsDefined(k) && (!Reserved(k) || (a == Action.Back && k == Input.Key.Escape));
            s_keys[(int)a] = ok ? k : Default(a);
        }
        // Two actions read the same key from a hand-edited file: the later falls back to its default.
        for (int i = 1; i < s_keys.Length; i++)
            for (int j = 0; j < i; j++)
                if (s_keys[i] == s_keys[j]) s_keys[i] = Defaults[i];
        Input.boundTap = tap;
        Input.boundBack = back == Input.Key.Escape ? Input.Key.None : back;
        SessionState.Current.Part<Bound>().version++;
    }

    /// <summary>A key's name as prompts write it.</summary>
    public static string Name(Input.Key k) => k switch
    {
        Input.Key.Space => Catalogue.Get(TextId.KeySpace),
        Input.Key.Enter => Catalogue.Get(TextId.KeyEnter),
        Input.Key.Escape => "ESC",
        Input.Key.Up => Catalogue.Get(TextId.KeyUp),
        >= Input.Key.A and <= Input.Key.Z => ((char)('A' + (k - Input.Key.A))).ToString(),
        >= Input.Key.D0 and <= Input.Key.D9 => ((char)('0' + (k - Input.Key.D0))).ToString(),
        Input.Key.Backspace => "BACKSPACE",
        Input.Key.PageUp => "PAGE UP",
        Input.Key.PageDown => "PAGE DOWN",
        Input.Key.Minus => "-",
        Input.Key.Equal => "=",
        Input.Key.LeftBracket => "[",
        Input.Key.RightBracket => "]",
        Input.Key.Semicolon => ";",
        Input.Key.Apostrophe => "'",
        Input.Key.Comma => ",",
        Input.Key.Period => ".",
        Input.Key.Slash => "/",
        Input.Key.Backslash => "\\",
        Input.Key.Grave => "`",
        Input.Key.LeftShift => "LEFT SHIFT",
        Input.Key.RightShift => "RIGHT SHIFT",
        Input.Key.LeftControl => "LEFT CTRL",
        Input.Key.RightControl => "RIGHT CTRL",
        Input.Key.LeftAlt => "LEFT ALT",
        Input.Key.RightAlt => "RIGHT ALT",
        _ => k.ToString().ToUpperInvariant(),
    };
}
