/*
 * Builds a flat table once, which RaylibInput.Poll walks on each poll, adding a pair's Keel key to
 * a set when its raylib key is down or was just pressed. Several raylib keys may therefore share
 * one Keel key, and a raylib key without a pair is ignored there.
 */
using Keel.Input;
using Raylib_cs;

namespace Keel.Raylib;

/// <summary>raylib key codes for each Keel key.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Raylib, Key Keel)[] Pairs = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>();
        // Adding i steps the enum's numeric value, so both enums must keep A to Z consecutive: i =
        // 2 pairs C with C.
        for (int i = 0; i < 26; i++) pairs.Add((KeyboardKey.A + i, Key.A + i));
        // Covers the main row only, up to i = 9; keypad digits get no pair.
        for (int i = 0; i < 10; i++) pairs.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        pairs.Add((KeyboardKey.Space, Key.Space));
        pairs.Add((KeyboardKey.Enter, Key.Enter));
        // Shares Key.Enter with the main key, so it stays held until both are up.
        pairs.Add((KeyboardKey.KpEnter, Key.Enter));
        pairs.Add((KeyboardKey.Escape, Key.Escape));
        pairs.Add((KeyboardKey.Tab, Key.Tab));
        pairs.Add((KeyboardKey.Backspace, Key.Backspace));
        pairs.Add((KeyboardKey.Delete, Key.Delete));
        pairs.Add((KeyboardKey.Grave, Key.BackQuote));
        pairs.Add((KeyboardKey.Left, Key.Left));
        pairs.Add((KeyboardKey.Right, Key.Right));
        pairs.Add((KeyboardKey.Up, Key.Up));
        pairs.Add((KeyboardKey.Down, Key.Down));
        pairs.Add((KeyboardKey.LeftShift, Key.LeftShift));
        pairs.Add((KeyboardKey.RightShift, Key.RightShift));
        pairs.Add((KeyboardKey.LeftControl, Key.LeftControl));
        pairs.Add((KeyboardKey.RightControl, Key.RightControl));
        pairs.Add((KeyboardKey.LeftAlt, Key.LeftAlt));
        pairs.Add((KeyboardKey.RightAlt, Key.RightAlt));
        pairs.Add((KeyboardKey.PageUp, Key.PageUp));
        pairs.Add((KeyboardKey.PageDown, Key.PageDown));
        pairs.Add((KeyboardKey.Home, Key.Home));
        pairs.Add((KeyboardKey.End, Key.End));
        pairs.Add((KeyboardKey.Minus, Key.Minus));
        pairs.Add((KeyboardKey.KpSubtract, Key.Minus));
        pairs.Add((KeyboardKey.Equal, Key.Equals));
        return pairs.ToArray();
    }
}
