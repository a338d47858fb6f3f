using System.Numerics;
using Raylib_cs;

namespace RepairBench.Desktop;

/// <summary>A drawn pointer: a ring that fills while pressed, so a watcher sees where the built-in player touches.</summary>
internal static class PointerMark
{
    public static void Draw(Vector2 at, bool held, float scale)
    {
        if (at.X < 0 || at.Y < 0) return;
        float r = 18f * scale;
        if (held) Raylib.DrawCircleV(at, r * 0.8f, new Color(255, 255, 255, 150));
        Raylib.DrawRing(at, r * 0.8f, r, 0, 360, 36, new Color(20, 24, 32, 230));
        Raylib.DrawRing(at, r, r * 1.15f, 0, 360, 36, new Color(255, 255, 255, 230));
        Raylib.DrawCircleV(at, 3f * scale, new Color(20, 24, 32, 255));
    }
}
