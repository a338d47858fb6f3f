using System.Numerics;
using RepairBench.Engine.Scene;
using RepairBench.Game;

namespace RepairBench.Benchmarks;

/// <summary>
/// A fingerprint of every frame of every winning replay: the world pose, bit for bit, of every
/// drawn object and whether it is shown, frame after frame, to the complete dialog and a while
/// after. Two builds that print the same lines moved everything the player sees the same way;
/// the state dump only keeps the last frame's words and rectangles.
/// </summary>
/// <remarks><c>RepairBench.Benchmarks poses</c></remarks>
public static class PoseTrace
{
    public static int Run()
    {
        var def = GameContent.LoadScene();
        var folder = WinningReplays.DefaultFolder;
        for (int n = 1; n <= WinningReplays.LevelCount; n++)
        {
            WinningReplays.ResetClassWideState();
            var replay = ReplayInput.Load(WinningReplays.FileOf(folder, n));
            var loop = WinningReplays.NewGame(def, n, replay);
            replay.Loop = loop;
            ulong hash = 14695981039346656037UL;
            int after = -1;
            SceneObject? dialog = null;
            while (after < LevelPlayBenchmark.DialogFrames && loop.Frame < WinningReplays.MaxFrames)
            {
                loop.RunFrame();
                var renderers = loop.Scene.Renderers;
                for (int i = 0; i < renderers.Count; i++)
                {
                    if (renderers[i] is not { } r) continue;
                    bool shown = r.IsActiveAndEnabled;
                    hash = Mix(hash, shown ? 1u : 0u);
                    if (!shown) continue;
                    var m = r.Transform.LocalToWorld;
                    hash = Mix(hash, m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33);
                    hash = Mix(hash, m.M41, m.M42, m.M43);
                }
                dialog ??= loop.Scene.Find("GameCompleteDialouge");
                if (after >= 0) after++;
                else if (dialog is { ActiveInHierarchy: true } && loop.Frame > replay.LastFrame) after = 0;
            }
            Console.WriteLine($"level {n:00}: {loop.Frame} frames, poses {hash:x16}");
        }
        return 0;
    }

    private static ulong Mix(ulong h, uint v) => (h ^ v) * 1099511628211UL;

    private static ulong Mix(ulong h, params ReadOnlySpan<float> values)
    {
        foreach (var v in values) h = Mix(h, (uint)BitConverter.SingleToInt32Bits(v));
        return h;
    }
}
