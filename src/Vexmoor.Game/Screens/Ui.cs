using System.Numerics;

namespace Vexmoor;

/// <summary>The look of every screen: dark translucent panels, one warm accent, large readable text.</summary>
public static class UiTheme
{
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.07f, 0.80f);
    public static readonly Color Panel = new(0.07f, 0.09f, 0.16f, 1f);
    public static readonly Color PanelLight = new(0.12f, 0.15f, 0.25f, 0.92f);
    public static readonly Color Outline = new(1f, 1f, 1f, 0.10f);
    public static readonly Color Accent = new(1.00f, 0.71f, 0.28f);
    public static readonly Color AccentLight = new(1.00f, 0.82f, 0.50f);
    public static readonly Color AccentDark = new(0.80f, 0.52f, 0.14f);
    public static readonly Color Text = new(0.96f, 0.97f, 1.00f);
    public static readonly Color TextDim = new(0.72f, 0.77f, 0.90f);
    public static readonly Color TextOnAccent = new(0.10f, 0.08f, 0.06f);
    public static readonly Color ButtonNormal = new(0.15f, 0.18f, 0.30f, 0.95f);
    // Dark enough that dim and accent text on a selected button still read (4.5:1 at least).
    public static readonly Color ButtonHighlight = new(0.21f, 0.27f, 0.45f, 1f);
    public static readonly Color ButtonPressed = new(0.10f, 0.12f, 0.22f, 1f);
    public static readonly Color Bad = new(1.00f, 0.45f, 0.42f);
}

public enum ButtonStyle
{
    /// <summary>Dark button, accent outline when selected.</summary>
    Normal,
    /// <summary>Filled with the accent: the one main action of a screen.</summary>
    Primary,
    /// <summary>A plain dark button without the accent (secondary actions).</summary>
    Quiet,
}

/// <summary>Small builders for canvases, panels, labels and buttons, so the screens read as layout.</summary>
public static class Ui
{
    /// <summary>A root canvas with a reference size of 1280x720.</summary>
    public static GameObject Canvas(Runtime rt, string name, int sortOrder)
    {
        var go = new GameObject(rt, name);
        go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return go;
    }

    /// <summary>An empty placed widget: anchored point of the parent plus an offset, fixed size.</summary>
    public static GameObject Node(Runtime rt, string name, Transform parent, Vector2 offset, Vector2 size,
        float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var go = new GameObject(rt, name, parent);
        go.AddComponent<UiRect>(r =>
        {
            r.Anchor(anchorX, anchorY);
            r.Offset = offset;
            r.Size = size;
        });
        return go;
    }

    /// <summary>A widget that fills its parent.</summary>
    public static GameObject Fill(Runtime rt, string name, Transform parent)
    {
        var go = new GameObject(rt, name, parent);
        go.AddComponent<UiRect>(r => r.Stretch());
        return go;
    }

    public static UiPanel Panel(Runtime rt, string name, Transform parent, Vector2 offset, Vector2 size,
        Color? color = null, float radius = 18f, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var go = Node(rt, name, parent, offset, size, anchorX, anchorY);
        return go.AddComponent<UiPanel>(p =>
        {
            p.Color = color ?? UiTheme.Panel;
            p.CornerRadius = radius;
            p.OutlineColor = UiTheme.Outline;
            p.OutlineWidth = 1.5f;
        });
    }

    /// <summary>A full-window dim layer that also catches stray clicks.</summary>
    public static UiPanel Backdrop(Runtime rt, Transform parent, Color? color = null)
    {
        var go = Fill(rt, "Backdrop", parent);
        return go.AddComponent<UiPanel>(p =>
        {
            p.Color = color ?? UiTheme.Backdrop;
            p.CornerRadius = 0f;
        });
    }

    public static UiText Label(Runtime rt, string name, Transform parent, string text, float fontSize,
        Vector2 offset, Vector2 size, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false,
        float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var go = Node(rt, name, parent, offset, size, anchorX, anchorY);
        return go.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = color ?? UiTheme.Text;
            t.Align = align;
            t.Bold = bold;
        });
    }

    /// <summary>A rounded button with a centred caption (child "Text").</summary>
    public static UiButton Button(Runtime rt, string name, Transform parent, string caption, Vector2 offset,
        Vector2 size, Action? onClick, ButtonStyle style = ButtonStyle.Normal, float fontSize = 26f,
        float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var go = Node(rt, name, parent, offset, size, anchorX, anchorY);
        go.AddComponent<UiPanel>(p =>
        {
            p.CornerRadius = MathF.Min(16f, size.Y / 2f);
            // The renderer tints a button's panel with the button's state colour.
            p.Color = Color.White;
            p.OutlineColor = style == ButtonStyle.Primary ? UiTheme.AccentLight.WithAlpha(0.6f) : UiTheme.Outline;
            p.OutlineWidth = 1.5f;
        });
        var b = go.AddComponent<UiButton>(b => Colour(b, style));
        if (onClick != null)
            b.Clicked += onClick;
        Fill(rt, "Text", go.Transform).AddComponent<UiText>(t =>
        {
            t.Text = caption;
            t.FontSize = fontSize;
            t.Bold = true;
            t.Color = style == ButtonStyle.Primary ? UiTheme.TextOnAccent : UiTheme.Text;
        });
        return b;
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static UiText Caption(UiButton b) =>
        b.GameObject.Transform.Find("Text")?.GameObject.GetComponent<UiText>()
        ?? throw new InvalidOperationException($"{b.Name} has no caption");

    /// <summary>Gives a button the colours of a style (used when a choice becomes the current one).</summary>
    public static void Colour(UiButton b, ButtonStyle style)
    {
        b.NormalColor = Base(style);
        b.HighlightColor = style == ButtonStyle.Primary ? UiTheme.AccentLight : UiTheme.ButtonHighlight;
        b.PressedColor = style == ButtonStyle.Primary ? UiTheme.AccentDark : UiTheme.ButtonPressed;
        var caption = b.GameObject.Transform.Find("Text")?.GameObject.GetComponent<UiText>();
        if (caption != null)
            caption.Color = style == ButtonStyle.Primary ? UiTheme.TextOnAccent : UiTheme.Text;
    }

    private static Color Base(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => UiTheme.Accent,
        // Dark and nearly opaque: its white caption must read over the brightest board too.
        ButtonStyle.Quiet => new Color(0.07f, 0.09f, 0.16f, 0.9f),
        _ => UiTheme.ButtonNormal,
    };

    /// <summary>An image widget.</summary>
    public static UiImage Image(Runtime rt, string name, Transform parent, Texture2D? texture, Vector2 offset,
        Vector2 size, float anchorX = 0.5f, float anchorY = 0.5f)
    {
        var go = Node(rt, name, parent, offset, size, anchorX, anchorY);
        return go.AddComponent<UiImage>(i =>
        {
            i.Texture = texture;
            i.RaycastTarget = false;
        });
    }
}
