/*
 * Translates a key without any state: letters, digits and function keys by their offset within a
 * run, the rest through a switch.
 */
using Raylib_cs;
using RepairBench.Engine.Input;

namespace RepairBench.Desktop;

/// <summary>Raylib's key codes to the engine's keys; keys the engine has no name for map to <see cref="Key.None"/>.</summary>
internal static class KeyMap
{
    public static Key FromRaylib(KeyboardKey k)
    {
        int v = (int)k;
        // The offset carries over only while both enums list A to Z consecutively in the same
        // order: C is 2 past A, so it gives Key.A + 2.
        if (v >= (int)KeyboardKey.A && v <= (int)KeyboardKey.Z) return (Key)((int)Key.A + v - (int)KeyboardKey.A);
        if (v >= (int)KeyboardKey.Zero && v <= (int)KeyboardKey.Nine) return (Key)((int)Key.D0 + v - (int)KeyboardKey.Zero);
        // Keypad digits land on the same keys as the top row, so callers cannot tell Kp7 from
        // Seven.
        if (v >= (int)KeyboardKey.Kp0 && v <= (int)KeyboardKey.Kp9) return (Key)((int)Key.D0 + v - (int)KeyboardKey.Kp0);
        if (v >= (int)KeyboardKey.F1 && v <= (int)KeyboardKey.F12) return (Key)((int)Key.F1 + v - (int)KeyboardKey.F1);
        return k switch
        {
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            _ => Key.None,
        };
    }
}
