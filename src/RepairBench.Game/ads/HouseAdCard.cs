using System.Globalization;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Game.Ads;

/// <summary>The two kinds of house card: a short wait that skips a level, and a tip.</summary>
public enum HouseAdKind { Rewarded, Tip }

/// <summary>
/// The full-screen card the local ad service shows in place of an ad network's video: the
/// game's own message, a countdown and a close button. One card sits in the scene, hidden; an
/// ad fills and shows it, and while it is up the game is suspended under it. Its texts are the
/// scene's; a note text may hold {0} for the card's length in whole seconds.
/// </summary>
public sealed class HouseAdCard : Behaviour, IInterruptionHandler
{
    public TextLabel? Title;
    public TextLabel? Message;
    public TextLabel? Note;
    public TextLabel? Countdown;
    public TextLabel? CloseLabel;
    /// <summary>A ring that empties as the countdown runs.</summary>
    public Image? Ring;

    public float RewardedSeconds = 5f;
    public string RewardedTitle = "";
    public string RewardedMessage = "";
    public string RewardedNote = "";
    public string RewardedClose = "";

    public float TipSeconds = 4f;
    public string TipTitle = "";
    public string[] Tips = [];
    public string TipNote = "";
    public string TipClose = "";

    // Whole seconds as text, made once, so the countdown writes no new string per frame.
    private static readonly string[] SecondsText = MakeSecondsText(100);

    // The notes as shown, made when the card is prepared and again only if their text or length changed.
    private readonly NoteText _rewardedNote = new(), _tipNote = new();
    private Action<bool>? _ended;
    private double _left;
    private double _length;
    private int _shown = -1;

    /// <summary>True while the card is on screen.</summary>
    public bool IsUp => _ended is not null;

    /// <summary>Fills the card for one showing and puts it on screen; <paramref name="ended"/> hears once whether it ran to its end.</summary>
    public void Open(HouseAdKind kind, int tip, Action<bool> ended)
    {
        bool rewarded = kind == HouseAdKind.Rewarded;
        _length = Math.Max(rewarded ? RewardedSeconds : TipSeconds, 0.1f);
        _left = _length;
        _ended = ended;
        _shown = -1;
        int seconds = WholeSeconds(_length);
        Set(Title, rewarded ? RewardedTitle : TipTitle);
        Set(Message, rewarded ? RewardedMessage : Tips.Length > 0 ? Tips[(tip % Tips.Length + Tips.Length) % Tips.Length] : "");
        Set(Note, rewarded ? _rewardedNote.For(RewardedNote, seconds) : _tipNote.For(TipNote, seconds));
        Set(CloseLabel, rewarded ? RewardedClose : TipClose);
        ShowCountdown();
        Object.SetActive(true);
    }

    /// <summary>Makes both notes' texts ahead of a showing.</summary>
    public void Prepare()
    {
        _rewardedNote.For(RewardedNote, WholeSeconds(RewardedSeconds));
        _tipNote.For(TipNote, WholeSeconds(TipSeconds));
    }

    private static int WholeSeconds(double length) => (int)Math.Ceiling(Math.Max(length, 0.1));

    private sealed class NoteText
    {
        private string? _format;
        private int _seconds;
        private string _text = "";

        public string For(string format, int seconds)
        {
            if (!ReferenceEquals(format, _format) || seconds != _seconds)
            {
                _format = format;
                _seconds = seconds;
                _text = string.Format(CultureInfo.InvariantCulture, format, seconds);
            }
            return _text;
        }
    }

    public void InterruptionStep(float unscaledSeconds)
    {
        // Shown by anything but a showing, the card has nothing to count down and would hold the game for good.
        if (_ended is null)
        {
            Object.SetActive(false);
            return;
        }
        _left -= unscaledSeconds;
        // A hair of slack, so that a whole number of frames adds up to the length it was meant to.
        if (_left <= 1e-4) End(true);
        else ShowCountdown();
    }

    /// <summary>The close button: ends the showing before its countdown has run out.</summary>
    public void CloseClicked()
    {
        if (_ended is not null) End(false);
        else Object.SetActive(false);
    }

    private void End(bool reachedEnd)
    {
        var ended = _ended!;
        _ended = null;
        Object.SetActive(false);
        ended(reachedEnd);
    }

    private void ShowCountdown()
    {
        int whole = (int)Math.Ceiling(Math.Max(_left, 0));
        if (Ring is not null) Ring.FillAmount = (float)(_left / _length);
        if (whole == _shown) return;
        _shown = whole;
        Set(Countdown, whole < SecondsText.Length ? SecondsText[whole] : whole.ToString(CultureInfo.InvariantCulture));
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static string[] MakeSecondsText(int count)
    {
        var all = new string[count];
        for (int i = 0; i < count; i++) all[i] = i.ToString(CultureInfo.InvariantCulture);
        return all;
    }
}
