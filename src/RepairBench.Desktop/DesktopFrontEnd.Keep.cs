using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Desktop;

// The whole window's frame, the view and the UI over it, is kept once two frames in a row drew
// the same (the view from its kept picture, the same UI list): the frames after it that would
// draw the same copy it back, as the view alone is copied back, and draw nothing. On the menu
// and under a dialog held open nothing changes for seconds at a time.
public sealed partial class DesktopFrontEnd
{
    private readonly UiMemo _uiMemo = new();
    private readonly KeptPicture _keptFrame = new();
    /// <summary>The kept frame shows the view and UI the memos hold.</summary>
    private bool _frameKept;

    /// <summary>Frames the window drew, and of them those whose UI was the same as the last drawn.</summary>
    internal int UiFrames { get; private set; }
    internal int UisSame { get; private set; }
    /// <summary>Frames copied whole from the kept frame, since the window opened.</summary>
    internal int FramesCopied { get; private set; }

    internal void ResetUiCounts() => (UiFrames, UisSame) = (0, 0);

    private void DrawWindowFrame(GameScene scene, int width, int height)
    {
        bool viewKept = _scene.CheckView(width, height);
        var next = _uiMemo.Next;
        _ui.Record(scene, _screen, 1f, next);
        var ui = new UiMemo.Frame { Width = width, Height = height };
        if (_pointerMark is { } mark)
        {
            ui.Pointer = true;
            ui.PointerAt = mark.At;
            ui.PointerHeld = mark.Held;
            ui.PointerScale = UiLayout.Scale(_screen);
        }
        bool uiSame = _uiMemo.Same(in ui);
        UiFrames++;
        if (uiSame) UisSame++;
        // A content error's panel is drawn outside the UI's list; it stays up only until the file is mended.
        bool still = viewKept && uiSame && _contentError is null;
        if (still && _frameKept)
        {
            _scene.ViewUnderKeptFrame(width, height);
            next.Record();
            SceneRenderer.Copy(_keptFrame.Id, 0, width, height);
            FramesCopied++;
            return;
        }
        _scene.DrawView(scene, width, height);
        next.Play();
        if (_pointerMark is { } m) PointerMark.Draw(m.At, m.Held, ui.PointerScale);
        if (_contentError is { } error) _errorPanel.Draw(error, _ui.Fonts, width, height, UiLayout.Scale(_screen));
        if (!uiSame) _uiMemo.Keep(in ui);
        // Kept from the second frame in a row that drew the same, as the view is: copied out
        // every frame, it would cost the copy on every frame that changes.
        _frameKept = still && _keptFrame.For(width, height, out _);
        if (_frameKept) SceneRenderer.Copy(0, _keptFrame.Id, width, height);
    }
}
