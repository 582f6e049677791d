using System.Numerics;
using Vexmoor.Engine.Core;
using Vexmoor.Engine.Input;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.UI;

/// <summary>A rectangle in window pixels, origin at the top left, y down.</summary>
public readonly record struct UiRectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
}

/// <summary>Root of a user interface: widgets below it are laid out against the window, scaled so the
/// reference size fits the window.</summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;
    /// <summary>Higher orders draw on top and take the pointer first.</summary>
    public int SortOrder;

    /// <summary>Room the canvas's widgets need, in reference pixels. The player's interface scale
    /// enlarges the canvas only as far as this still fits the window; zero means the whole reference
    /// size (then a window of the reference shape leaves no room to grow).</summary>
    public Vector2 ContentSize;

    public float ScaleFor(int width, int height) =>
        MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>The scale with the player's interface scale (1 to 2) applied: the fitted scale times
    /// the interface scale, but never more than lets <see cref="ContentSize"/> fit the window, and never
    /// less than the fitted scale.</summary>
    public float ScaleFor(int width, int height, float uiScale)
    {
        float fit = ScaleFor(width, height);
        if (!(uiScale > 1f))
            return fit;
        float cw = ContentSize.X > 0 ? ContentSize.X : ReferenceWidth;
        float ch = ContentSize.Y > 0 ? ContentSize.Y : ReferenceHeight;
        float room = MathF.Min(width / cw, height / ch);
        return MathF.Max(fit, MathF.Min(fit * uiScale, room));
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Placement of a widget inside its parent's rectangle. Anchors are fractions of the parent
/// (0,0 top left to 1,1 bottom right); the widget's pivot sits at the anchor point plus Offset
/// (reference pixels); Size is in reference pixels, added to the anchors' span when they differ.</summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Size = new(100, 40);
    /// <summary>Scale about the pivot, driven by animation controllers.</summary>
    public float Scale = 1f;
    /// <summary>Opacity multiplied down the tree, driven by animation controllers.</summary>
    public float Alpha = 1f;
    /// <summary>Extra offset driven by animation controllers.</summary>
    public Vector2 AnimOffset;

    /// <summary>Where the widget was laid out in the last layout pass (window pixels).</summary>
    public UiRectF ScreenRect { get; internal set; }
    public float ScreenAlpha { get; internal set; } = 1f;
    public float ScreenScale { get; internal set; } = 1f;

    public UiRect Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = new Vector2(x, y);
        return this;
    }

    public UiRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        return this;
    }
}

/// <summary>Something drawn by a widget: a panel, a label or an image.</summary>
public abstract class UiGraphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer can hit it (blocks clicks to what lies below).</summary>
    public bool RaycastTarget = true;
}

public sealed class UiPanel : UiGraphic
{
    public float CornerRadius = 12f;
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;
}

/// <summary>A text label.</summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";

    public float FontSize = 28f;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;

    public UiText() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }
}

public sealed class UiImage : UiGraphic
{
    public Texture2D? Texture;
    public bool PreserveAspect = true;
}

/// <summary>A widget that can be selected and navigated to.</summary>
public abstract class UiSelectable : Component
{
    public bool Interactable = true;
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
    public bool IsSelected => Runtime.EventSystem.CurrentSelected == GameObject;

    /// <summary>Offered each arrow (Up, Down, Left, Right) while this widget is selected, before the
    /// focus moves on; returning true means the widget took it (a slider steps its value on Left and
    /// Right, a dialog sends Down from a tab into its page).</summary>
    public Func<UiCommand, bool>? MoveOverride;

    internal abstract void Submit();
}

/// <summary>A button: raises Clicked when pressed by pointer, Enter or a gamepad button.</summary>
public sealed class UiButton : UiSelectable
{
    public event Action? Clicked;

    public Color NormalColor = new(0.20f, 0.24f, 0.36f);
    public Color HighlightColor = new(0.30f, 0.38f, 0.58f);
    public Color PressedColor = new(0.14f, 0.17f, 0.28f);
    public Color DisabledColor = new(0.25f, 0.25f, 0.28f, 0.6f);

    public Color CurrentColor => !Interactable ? DisabledColor
        : Pressed ? PressedColor
        : (Hovered || IsSelected) ? HighlightColor
        : NormalColor;

    internal override void Submit()
    {
        if (Interactable)
            Clicked?.Invoke();
    }

    /// <summary>Presses the button as a player would: selects it, then clicks.</summary>
    public void Press()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy)
            return;
        Runtime.EventSystem.SetSelected(GameObject);
        Submit();
    }
}

/// <summary>An on/off switch.</summary>
public sealed class UiToggle : UiSelectable
{
    private bool _isOn;

    public event Action<bool>? ValueChanged;

    /// <summary>Whether the renderer draws its on/off switch; off for toggles that draw their own look.</summary>
    public bool DrawSwitch = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising ValueChanged.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    internal override void Submit()
    {
        if (Interactable)
            IsOn = !IsOn;
    }

    public void Press()
    {
        if (!Interactable || !GameObject.ActiveInHierarchy)
            return;
        Runtime.EventSystem.SetSelected(GameObject);
        Submit();
    }
}
