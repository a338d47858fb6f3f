using System.Numerics;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Input;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Ui;

/// <summary>A picture for UI images: a PNG file under the content folder.</summary>
public sealed class Sprite
{
    public string Name { get; init; } = "";
    /// <summary>Path relative to the content folder; empty for a plain coloured shape.</summary>
    public string File { get; init; } = "";
}

/// <summary>Root of a screen-space UI: everything under it is laid out in the reference resolution.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortOrder;
    /// <summary>A dialog: while it is up, canvases of a lower order are neither drawn nor reached by keys.</summary>
    public bool Modal;

    /// <summary>The highest order of the modal canvases up, or <see cref="int.MinValue"/> when none is.</summary>
    public static int ModalFloor(GameScene scene)
    {
        int floor = int.MinValue;
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c is not null && c.Modal && c.IsActiveAndEnabled && c.SortOrder > floor) floor = c.SortOrder;
        }
        return floor;
    }
}

/// <summary>
/// Placement of a UI element inside its parent's rectangle. Anchors are fractions of the parent
/// (0,0 top left; 1,1 bottom right); with equal anchors the element has <see cref="Size"/> and sits
/// at <see cref="Offset"/> from the anchor point, with <see cref="Pivot"/> as its own reference point.
/// With anchors apart it stretches, and <see cref="Size"/> is added to the stretched size.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Size = new(100, 40);
    /// <summary>
    /// How large the element is drawn, about its centre, with its children and their text; layout and
    /// hit tests keep <see cref="Size"/>, so an element growing into place never re-wraps its text.
    /// </summary>
    public float DisplayScale = 1f;
}

public enum TextAlign { Left, Center, Right }

public sealed class TextLabel : Component
{
    public string Text = "";
    [SceneRange(1, 512)] public float FontSize = 32;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

public sealed class Image : Component
{
    private float _fillAmount = 1f;

    public Sprite? Sprite;
    public Color Color = Color.White;
    public FillMethod Fill = FillMethod.None;
    /// <summary>Corner radius in reference pixels for plain shapes (a rounded panel).</summary>
    public float CornerRadius;
    /// <summary>When set, a press on the image is taken by the UI and never reaches the 3D scene.</summary>
    public bool BlocksPointer;
    /// <summary>A plain rounded shape drawn as a card lifted off the screen: a deep soft shadow and a visible edge below it.</summary>
    public bool Raised;

    /// <summary>Shown fraction, kept within 0 to 1 (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

public sealed class Slider : Component, ISceneChecked
{
    private float _value;
    public float MinValue = 0f;
    public float MaxValue = 1f;
    public Color TrackColor = new(0.15f, 0.17f, 0.22f, 1f);
    public Color FillColor = new(0.3f, 0.8f, 0.45f, 1f);
    public Color HandleColor = Color.White;

    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MaxValue);
    }

    // A value is kept between the ends, which needs them in order.
    public string? CheckValues() => MaxValue >= MinValue ? null : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"MaxValue ({MaxValue}) is below MinValue ({MinValue})");
}

/// <summary>One thing a button does when clicked: an operation on a behaviour, or showing or hiding an object.</summary>
[CopiedWithObject]
public sealed class ButtonAction
{
    internal Action? Invoke;
    /// <summary>What the scene asked for, for messages and dumps.</summary>
    public string Description { get; init; } = "";
    public void Run() => Invoke?.Invoke();
    public static ButtonAction Of(string description, Action invoke) => new() { Description = description, Invoke = invoke };
}

public sealed class Button : Component
{
    public ButtonAction[] OnClick = [];
    public bool Interactable = true;
    public Color Normal = new(0.98f, 0.62f, 0.18f, 1f);
    public Color Hover = new(1f, 0.72f, 0.3f, 1f);
    public Color Pressed = new(0.85f, 0.5f, 0.12f, 1f);
    /// <summary>A key that presses the button as a click does, while the button is the topmost one with that key.</summary>
    public Key Shortcut;
    /// <summary>Played when the button is pressed, by the pointer or by its key.</summary>
    public SoundClip? PressSound;

    /// <summary>How long a press by key looks pressed, in unscaled seconds.</summary>
    public const float KeyPressLook = 0.12f;

    /// <summary>True between a press on this button and the release.</summary>
    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }
    /// <summary>Unscaled time until which a press by key keeps the button looking pressed.</summary>
    public double KeyPressedUntil { get; internal set; } = double.NegativeInfinity;

    /// <summary>Pressed by the pointer, or pressed by its key a moment ago.</summary>
    public bool LooksPressed => IsPressed || (IsAttached && Scene.Loop.Time.UnscaledTime < KeyPressedUntil);

    public void Click()
    {
        for (int i = 0; i < OnClick.Length; i++) OnClick[i].Run();
    }
}
