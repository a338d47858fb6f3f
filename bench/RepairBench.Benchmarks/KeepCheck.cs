using System.Security.Cryptography;
using RepairBench.Desktop;
using RepairBench.Engine.Diagnostics;
using RepairBench.Game;

namespace RepairBench.Benchmarks;

/// <summary>
/// Every frame of the window, with the view kept and drawn afresh, compared: each level's winning
/// replay (and the menu) is played once with the keeping on and once with it off, and the window's
/// pixels after each frame are hashed; the frames whose pixels differ are listed.
/// <code>
///   RepairBench.Benchmarks keepcheck [LEVEL ...]     (0 is the menu; default: 0 1 7 16 20)
/// </code>
/// </summary>
internal static class KeepCheck
{
    public static int Run(string[] args)
    {
        // --save F,G,...: also writes the window's pixels of those frames, kept and afresh, as keep-LEVEL-FRAME-on.png and -off.png.
        int save = Array.IndexOf(args, "--save");
        var saved = save >= 0 ? new HashSet<int>(Array.ConvertAll(args[save + 1].Split(','), int.Parse)) : [];
        if (save >= 0) args = [.. args[..save], .. args[(save + 2)..]];
        // --control: both plays draw afresh, for what the comparison itself shows when nothing is kept.
        bool control = args.Contains("--control");
        args = Array.FindAll(args, a => a != "--control");
        int[] levels = args.Length > 0 ? Array.ConvertAll(args, int.Parse) : [0, 1, 7, 16, 20];
        var def = GameContent.LoadScene();
        var log = new DebugLog(TextWriter.Null);
        var window = DesktopFrontEnd.Open(def.ContentRoot, log, Console.Error, out var error)
            ?? throw new InvalidOperationException(error);
        int failed = 0;
        try
        {
            foreach (int level in levels)
            {
                string? replay = level == 0 ? null : WinningReplays.FileOf(WinningReplays.DefaultFolder, level);
                int frames = 300;
                if (replay is not null) frames = (int)WinningReplays.Verify(def, level, replay).Frame + 120;
                var view = window.SceneView;
                int layered = view.LayerFrames, built = view.LayerBuilds, copied = view.ViewsCopied;
                var kept = Hashes(window, def, log, level, replay, frames, keep: !control, saved);
                layered = view.LayerFrames - layered;
                built = view.LayerBuilds - built;
                copied = view.ViewsCopied - copied;
                var fresh = Hashes(window, def, log, level, replay, frames, keep: false, saved);
                var differ = new List<int>();
                for (int i = 0; i < frames; i++)
                    if (!kept[i].AsSpan().SequenceEqual(fresh[i])) differ.Add(i + 1);
                failed += differ.Count;
                string name = level == 0 ? "menu" : $"level {level}";
                Console.WriteLine($"{name}: {frames} frames, {layered} over the kept layer ({built} made it), {copied} copied whole; differ from drawn afresh: {differ.Count}{(differ.Count > 0 ? " (frames " + string.Join(", ", differ.Take(20)) + ")" : "")}");
            }
        }
        finally
        {
            window.SceneView.KeepView = true;
            window.Dispose();
        }
        return failed == 0 ? 0 : 1;
    }

    private static byte[][] Hashes(DesktopFrontEnd window, Engine.Loading.SceneDefinition def, DebugLog log, int level, string? replay, int frames, bool keep, HashSet<int> saved)
    {
        window.SceneView.KeepView = keep;
        var loop = WindowShots.NewLoop(window, def, log, level == 0 ? 1 : level, replay);
        var hashes = new byte[frames][];
        for (int i = 0; i < frames; i++)
        {
            window.BeginFrame(gameInput: false);
            loop.RunFrame();
            window.Present(loop);
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            unsafe
            {
                hashes[i] = SHA256.HashData(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            }
            if (saved.Contains(i + 1)) Raylib_cs.Raylib.ExportImage(image, $"keep-{level:00}-{i + 1:000}-{(keep ? "on" : "off")}.png");
            Raylib_cs.Raylib.UnloadImage(image);
        }
        return hashes;
    }
}
