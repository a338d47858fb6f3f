/*
 * Checks the translation from raylib's keyboard keys to the engine's own. A table pins chosen keys
 * by hand, and a sweep over both enums then compares names, so that a wrong or missing mapping is
 * found even for keys the table leaves out.
 */
using Raylib_cs;
using RepairBench.Desktop;
using RepairBench.Engine.Input;

namespace RepairBench.Tests.Desktop;

public class KeyMapTests
{
    /// <summary>
    /// Number row and keypad digits share one engine key, as do both Enter keys. Keys without an
    /// engine counterpart give Key.None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.D0)]
    [InlineData(KeyboardKey.Nine, Key.D9)]
    [InlineData(KeyboardKey.Kp0, Key.D0)]
    [InlineData(KeyboardKey.Kp7, Key.D7)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Tab, Key.Tab)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Right, Key.Right)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.LeftShift, Key.None)]
    [InlineData(KeyboardKey.Comma, Key.None)]
    [InlineData(KeyboardKey.Null, Key.None)]
    public void Maps_raylib_keys_to_engine_keys(KeyboardKey raylib, Key expected) =>
        Assert.Equal(expected, KeyMap.FromRaylib(raylib));

    // The two enums share numbers that mean different keys (raylib's 256 is Escape, ours is
    // Left), so a mapping by value would type the wrong key. Every mapped key must keep its name.
    [Fact]
    public void Every_mapped_key_is_the_key_of_the_same_name()
    {
        // Names that differ between the enums. A key not listed must match its own name: A expects
        // "A", while Kp7 expects "D7".
        var aliases = new Dictionary<string, string>
        {
            ["Zero"] = "D0", ["One"] = "D1", ["Two"] = "D2", ["Three"] = "D3", ["Four"] = "D4",
            ["Five"] = "D5", ["Six"] = "D6", ["Seven"] = "D7", ["Eight"] = "D8", ["Nine"] = "D9",
            ["KpEnter"] = "Enter",
        };
        for (int i = 0; i <= 9; i++) aliases[$"Kp{i}"] = $"D{i}";
        int mapped = 0;
        foreach (var k in Enum.GetValues<KeyboardKey>())
        {
            var key = KeyMap.FromRaylib(k);
            // Unmapped keys are skipped, so this loop can't notice a mapping that has gone
            // missing; the reverse check below does.
            if (key == Key.None) continue;
            mapped++;
            var name = k.ToString();
            Assert.Equal(aliases.GetValueOrDefault(name, name), key.ToString());
        }
        // Every key the engine names has a raylib key that gives it.
        var given = Enum.GetValues<KeyboardKey>().Select(KeyMap.FromRaylib).ToHashSet();
        // Several raylib keys may give the same engine key, so a set is enough: each engine key
        // except None must be in it.
        Assert.All(Enum.GetValues<Key>().Where(k => k != Key.None), k => Assert.Contains(k, given));
        Assert.True(mapped > 0);
    }
}
