using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineColor = Vexmoor.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using Transform = Vexmoor.Engine.Core.Transform;

namespace Vexmoor.Desktop;

/// <summary>Draws the user interface over the scene: every canvas in order, each tree depth-first with
/// parents before children. Panels are rounded rectangles (a button tints its panel with its current
/// colour), toggles are switches at the right end of their rectangle, images keep their aspect, and
/// text is wrapped to its rectangle.</summary>
internal sealed class UiRenderer(Fonts fonts, TextureCache textures)
{
    private static readonly EngineColor SwitchOn = new(0.27f, 0.78f, 0.5f);
    private static readonly EngineColor SwitchOff = new(0.36f, 0.38f, 0.45f);
    private static readonly EngineColor FocusRing = new(1f, 0.86f, 0.35f);

    private sealed class Wrapped
    {
        public string Text = "";
        public float Size, Width;
        public string[] Lines = [];
        /// <summary>The label's own one-line array, filled again when its text changes.</summary>
        public readonly string[] OneLine = new string[1];
    }

    private readonly ConditionalWeakTable<UiText, Wrapped> _wrapped = [];
    private static readonly ConditionalWeakTable<UiText, Wrapped>.CreateValueCallback NewWrapped = static _ => new Wrapped();
    private long _preparedObjects = -1;

    /// <summary>Makes the drawing state of every text of the scene, shown or not, once objects were made
    /// since the last call: called by the host after each game frame, so that a text first shown later
    /// (a screen, a dialog, a label of the game screen) is drawn without allocating. Texts made in a
    /// frame get theirs in that frame, which made objects anyway.</summary>
    public void Prepare(Runtime rt)
    {
        if (rt.ObjectsVersion == _preparedObjects)
            return;
        _preparedObjects = rt.ObjectsVersion;
        // Each component tested against the sealed type itself: GetComponent<T>'s generic test would
        // put a pair of types in the runtime's cache of type checks for every kind of component of the
        // scene, and that cache grows (24-98 KB at a time) when it fills.
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is UiText text)
                    _wrapped.GetValue(text, NewWrapped);
            }
        }
    }

    /// <summary>A line of text as drawn: its box in window pixels (y down), its colour with the
    /// widget's opacity, and whether a panel drawn later lies over its middle.</summary>
    public readonly record struct DrawnText(string Text, UiRectF Box, EngineColor Colour, bool Covered);

    private readonly List<(string Text, UiRectF Box, EngineColor Colour, int Order)> _texts = [];
    private readonly List<(UiRectF Rect, float Alpha, int Order)> _panels = [];
    private int _order;

    /// <summary>Keep a list of the text and panels drawn (for the readability snapshots).</summary>
    public bool Recording { get; set; }

    /// <summary>The lines of text of the last drawn frame (when recording).</summary>
    public List<DrawnText> DrawnTexts()
    {
        var result = new List<DrawnText>(_texts.Count);
        foreach (var (text, box, colour, order) in _texts)
        {
            var mid = box.Centre;
            bool covered = false;
            foreach (var (rect, alpha, porder) in _panels)
            {
                if (porder > order && alpha >= 0.5f && rect.Contains(mid))
                {
                    covered = true;
                    break;
                }
            }
            result.Add(new DrawnText(text, box, colour, covered));
        }
        return result;
    }

    /// <summary>Draw a ring around the selected widget (when the player navigates by keys or pad).</summary>
    public bool ShowFocus { get; set; }

    /// <summary>Draws every canvas; lays them out against the window first unless told not to (a
    /// picture taken in the middle of a frame uses the frame's own layout).</summary>
    public void Draw(Runtime rt, bool layout = true)
    {
        var es = rt.EventSystem;
        if (layout)
            es.Layout();
        _texts.Clear();
        _panels.Clear();
        _order = 0;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var canvases = es.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            DrawNode(canvases[i].Transform, es.CurrentSelected);
    }

    private void DrawNode(Transform t, GameObject? selected)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        var rect = go.GetComponent<UiRect>();
        if (rect != null && rect.ScreenAlpha > 0.002f)
            DrawWidget(go, rect, go == selected);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            DrawNode(children[i], selected);
    }

    private void DrawWidget(GameObject go, UiRect rect, bool selected)
    {
        var r = rect.ScreenRect;
        float alpha = rect.ScreenAlpha;
        float scale = rect.ScreenScale;
        var button = go.GetComponent<UiButton>();
        var toggle = go.GetComponent<UiToggle>();

        var panel = go.GetComponent<UiPanel>();
        if (panel != null && panel.Enabled)
        {
            var c = panel.Color;
            if (button != null)
                c = Multiply(c, button.CurrentColor);
            Panel(r, panel.CornerRadius * scale, c, alpha);
            if (Recording)
                _panels.Add((r, c.A * alpha, _order++));
            if (panel.OutlineWidth > 0 && panel.OutlineColor.A > 0)
                Outline(r, panel.CornerRadius * scale, panel.OutlineWidth * scale, panel.OutlineColor, alpha);
        }

        var image = go.GetComponent<UiImage>();
        if (image != null && image.Enabled && image.Texture != null)
            Image(r, image, alpha);

        if (toggle != null && toggle.Enabled && toggle.DrawSwitch)
            Switch(r, toggle.IsOn, toggle.Interactable, alpha, scale);

        if (ShowFocus && selected && (button != null || toggle != null))
            Outline(Grow(r, 3 * scale), (panel?.CornerRadius ?? 8f) * scale + 3 * scale, MathF.Max(2f, 3f * scale), FocusRing, alpha);

        var text = go.GetComponent<UiText>();
        if (text != null && text.Enabled && text.Text.Length > 0)
            Text(r, text, alpha, scale);
    }

    public static void Panel(UiRectF r, float radius, EngineColor c, float alpha)
    {
        var colour = ToRl(c, alpha);
        if (colour.A == 0 || r.Width <= 0 || r.Height <= 0)
            return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float roundness = Roundness(r, radius);
        if (roundness <= 0)
            Raylib.DrawRectangleRec(rec, colour);
        else
            Raylib.DrawRectangleRounded(rec, roundness, 10, colour);
    }

    public static void Outline(UiRectF r, float radius, float width, EngineColor c, float alpha)
    {
        var colour = ToRl(c, alpha);
        if (colour.A == 0 || r.Width <= 0 || r.Height <= 0)
            return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float roundness = Roundness(r, radius);
        if (roundness <= 0)
            Raylib.DrawRectangleLinesEx(rec, width, colour);
        else
            Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 10, width, colour);
    }

    private static float Roundness(UiRectF r, float radius)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0 || radius <= 0 ? 0 : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    private static UiRectF Grow(UiRectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void Image(UiRectF r, UiImage image, float alpha)
    {
        var tex = textures.Get(image.Texture!);
        var dest = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (image.PreserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float k = MathF.Min(r.Width / tex.Width, r.Height / tex.Height);
            float w = tex.Width * k, h = tex.Height * k;
            dest = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, ToRl(image.Color, alpha));
    }

    private static void Switch(UiRectF r, bool on, bool interactable, float alpha, float scale)
    {
        float h = MathF.Min(r.Height * 0.7f, 34f * scale);
        float w = MathF.Min(h * 1.9f, r.Width);
        float pad = MathF.Min(8f * scale, r.Width * 0.05f);
        var track = new UiRectF(r.X + r.Width - w - pad, r.Y + (r.Height - h) / 2, w, h);
        float a = interactable ? alpha : alpha * 0.5f;
        Panel(track, h / 2, on ? SwitchOn : SwitchOff, a);
        float knobR = h * 0.4f;
        float cx = on ? track.X + track.Width - h / 2 : track.X + h / 2;
        Raylib.DrawCircleV(new Vector2(cx, track.Y + h / 2), knobR, ToRl(EngineColor.White, a));
    }

    private const int ShadowMinFontSize = 80;
    private static readonly EngineColor ShadowColour = new(0.02f, 0.03f, 0.07f, 0.55f);

    private static float Luma(EngineColor c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    private void Text(UiRectF r, UiText text, float alpha, float scale)
    {
        float size = MathF.Max(1f, text.FontSize * scale);
        var font = fonts.Get(size, text.Bold);
        var lines = Wrap(text, font, size, r.Width);
        float lineHeight = size * 1.15f;
        float y = r.Y + (r.Height - lineHeight * lines.Length) / 2 + (lineHeight - size) / 2;
        var colour = ToRl(text.Color, alpha);
        float spacing = Fonts.Spacing(font, size);
        // Big light figures (the score) stand over the bright boards: a soft dark shadow keeps them readable.
        bool shadow = text.FontSize >= ShadowMinFontSize && Luma(text.Color) > 0.6f;
        var shadowColour = ToRl(ShadowColour, alpha * text.Color.A);
        float shadowOffset = MathF.Max(1f, MathF.Round(size * 0.04f));
        foreach (var line in lines)
        {
            float lw = Fonts.Measure(font, line, size).X;
            float x = text.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - lw,
                _ => r.X + (r.Width - lw) / 2,
            };
            // Whole pixels keep the glyphs sharp.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadow)
                Raylib.DrawTextEx(font, line, at + new Vector2(shadowOffset, shadowOffset), size, spacing, shadowColour);
            Raylib.DrawTextEx(font, line, at, size, spacing, colour);
            if (Recording && line.Length > 0)
                _texts.Add((line, new UiRectF(at.X, at.Y, lw, size), text.Color.WithAlpha(text.Color.A * alpha), _order++));
            y += lineHeight;
        }
    }

    /// <summary>The text's lines: its own line breaks, and words moved down where a line would be wider
    /// than the rectangle. Kept until the text, size or width changes.</summary>
    private string[] Wrap(UiText text, Font font, float size, float width)
    {
        var w = _wrapped.GetValue(text, NewWrapped);
        if (w.Text == text.Text && w.Size == size && w.Width == width)
            return w.Lines;
        // One line that fits comes out as it is, whatever the size: a label that grows and shrinks
        // (a tween) is not broken into words again every frame.
        string whole = text.Text;
        if (whole.IndexOf('\n', StringComparison.Ordinal) < 0 && !whole.StartsWith(' ')
            && (width <= 0 || Fonts.Measure(font, whole, size).X <= width))
        {
            // A clock's label gets a new text every second: no new array for it.
            w.OneLine[0] = whole;
            w.Text = whole;
            w.Size = size;
            w.Width = width;
            w.Lines = w.OneLine;
            return w.Lines;
        }
        var lines = new List<string>();
        foreach (var paragraph in text.Text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string attempt = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && width > 0 && Fonts.Measure(font, attempt, size).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = attempt;
                }
            }
            lines.Add(current);
        }
        w.Text = text.Text;
        w.Size = size;
        w.Width = width;
        w.Lines = [.. lines];
        return w.Lines;
    }

    /// <summary>Plain text for the host's own overlays.</summary>
    public void Label(UiRectF r, string text, float size, EngineColor colour, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var font = fonts.Get(size, bold);
        float lw = Fonts.Measure(font, text, size).X;
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - lw,
            _ => r.X + (r.Width - lw) / 2,
        };
        float y = r.Y + (r.Height - size) / 2;
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, Fonts.Spacing(font, size), ToRl(colour, 1f));
    }

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static RlColor ToRl(EngineColor c, float alpha) => SceneRenderer.ToRl(c.WithAlpha(c.A * alpha));
}
