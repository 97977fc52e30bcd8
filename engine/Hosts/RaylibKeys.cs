/*
 * Translates between Kiln keys and raylib key codes for the input polling. Map holds the one
 * hand-written table; at type initialisation Build turns it into an array indexed by key and
 * Reverse into a dictionary by code, so a new key needs an entry in Map only.
 */
using Raylib_cs;

namespace Kiln.Hosts;

/// <summary>Kiln keys ↔ raylib (GLFW) key codes.</summary>
internal static class RaylibKeys
{
    static readonly KeyboardKey[] toRaylib = Build();
    static readonly Dictionary<int, Key> fromRaylib = Reverse();

    /// <summary>
    /// The uint cast turns a negative key into a huge number, so one comparison rejects both ends
    /// of the range.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)toRaylib.Length ? toRaylib[(int)key] : KeyboardKey.Null;

    public static Key FromRaylib(int code) => fromRaylib.TryGetValue(code, out var k) ? k : Key.None;

    public static IEnumerable<Key> All => Enum.GetValues<Key>().Where(k => k != Key.None);

    static KeyboardKey[] Build()
    {
        var keys = Enum.GetValues<Key>();
        // Sized by the largest key value, not the count, so gaps in the enum stay at the default,
        // Null.
        var map = new KeyboardKey[keys.Max(k => (int)k) + 1];
        foreach (var k in keys) map[(int)k] = Map(k);
        return map;
    }

    static Dictionary<int, Key> Reverse()
    {
        var d = new Dictionary<int, Key>();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) d[(int)Map(k)] = k;
        return d;
    }

    /// <summary>
    /// Ranges map by offset, so both enums must keep these runs contiguous and in order: Key.C is A
    /// + 2 and gives KeyboardKey.A + 2.
    /// </summary>
    static KeyboardKey Map(Key k) => k switch
    {
        Key.Space => KeyboardKey.Space,
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (k - Key.Digit0),
        _ => KeyboardKey.Null,
    };
}
