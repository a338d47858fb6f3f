using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Game.Mechanics;

/// <summary>
/// Picks a random message and, independently, a random emoji for the level-complete dialog, once
/// per scene load: showing the dialog again keeps the same pair.
/// </summary>
public sealed class DifferentEmojisAndText : Behaviour, IStartHandler
{
    public TextLabel CompleteText = null!;
    public Image CompleteImg = null!;
    public Sprite[] Emojis = [];
    public string[] RandomText = [];

    public void Start()
    {
        // An empty list leaves the dialog's authored text or picture rather than failing the start.
        if (RandomText.Length > 0) CompleteText.Text = RandomText[Random.Range(0, RandomText.Length)];
        if (Emojis.Length > 0) CompleteImg.Sprite = Emojis[Random.Range(0, Emojis.Length)];
    }
}
