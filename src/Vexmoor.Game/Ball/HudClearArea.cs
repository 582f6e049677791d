
namespace Vexmoor;

/// <summary>The part of the window the HUD leaves clear. It collects the rectangles of every visible
/// widget on the active canvases (panels, images, and labels shrunk to the width of their text), and
/// finds the maximal rectangles of the window that none of them overlaps. Widgets that cover most of
/// the window (backdrops of dialogs) are left out: while one is up nothing is being played.</summary>
public sealed class HudClearArea
{
    /// <summary>A widget covering more than this share of the window counts as a backdrop.</summary>
    public const float BackdropShare = 0.5f;

    private const int MaxObstacles = 24;
    private const int MaxCandidates = 48;

    private readonly List<UiRectF> _obstacles = new(MaxObstacles);
    private readonly List<UiRectF> _last = new(MaxObstacles);
    private readonly List<UiRectF> _clear = new(MaxCandidates);
    private readonly float[] _xs = new float[2 * MaxObstacles + 2];
    private readonly float[] _ys = new float[2 * MaxObstacles + 2];
    private int _lastWidth = -1, _lastHeight = -1;

    /// <summary>The HUD rectangles found by the last <see cref="Update"/> (window pixels, y down).</summary>
    public IReadOnlyList<UiRectF> Obstacles => _last;

    /// <summary>The maximal clear rectangles found by the last <see cref="Update"/>, largest first.</summary>
    public IReadOnlyList<UiRectF> Clear => _clear;

    /// <summary>Collects the HUD of the runtime's active canvases and, when it or the window changed,
    /// finds the clear rectangles again.</summary>
    public void Update(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        int w = Math.Max(1, runtime.Screen.Width), h = Math.Max(1, runtime.Screen.Height);
        _obstacles.Clear();
        var canvases = runtime.EventSystem.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            Collect(canvases[i].Transform, w, h);
        DropContained(_obstacles);
        if (w == _lastWidth && h == _lastHeight && Same(_obstacles, _last))
            return;
        _lastWidth = w;
        _lastHeight = h;
        _last.Clear();
        _last.AddRange(_obstacles);
        Find(_last, w, h, _clear, _xs, _ys);
    }

    /// <summary>The maximal rectangles of a w x h window that overlap none of the obstacles, largest first.</summary>
    public static List<UiRectF> Find(IReadOnlyList<UiRectF> obstacles, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        var result = new List<UiRectF>();
        int n = Math.Min(obstacles.Count, MaxObstacles);
        Find(obstacles, w, h, result, new float[2 * n + 2], new float[2 * n + 2]);
        return result;
    }

    private void Collect(Transform t, int w, int h)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf)
            return;
        var rect = go.GetComponent<UiRect>();
        if (rect != null && rect.ScreenAlpha > 0.05f && _obstacles.Count < MaxObstacles)
        {
            var r = VisibleRect(go, rect);
            if (r is { } v && v.Width > 0.5f && v.Height > 0.5f && v.Width * v.Height < BackdropShare * w * h)
            {
                var c = ClipTo(v, w, h);
                if (c.Width > 0.5f && c.Height > 0.5f)
                    _obstacles.Add(c);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), w, h);
    }

    /// <summary>What a widget draws: its rectangle, a label's text only as wide as its characters.</summary>
    private static UiRectF? VisibleRect(GameObject go, UiRect rect)
    {
        var graphic = go.GetComponent<UiGraphic>();
        if (graphic == null || !graphic.Enabled || graphic.Color.A < 0.05f)
            return null;
        var r = rect.ScreenRect;
        if (graphic is not UiText text)
            return r;
        if (string.IsNullOrEmpty(text.Text))
            return null;
        // A bold face runs about 0.62 of its size per character; a line about 1.2 of it.
        float size = text.FontSize * rect.ScreenScale;
        float width = MathF.Min(r.Width, 0.62f * size * text.Text.Length + 0.2f * size);
        float height = MathF.Min(r.Height, 1.2f * size);
        float x = text.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - width,
            _ => r.X + (r.Width - width) / 2f,
        };
        return new UiRectF(x, r.Y + (r.Height - height) / 2f, width, height);
    }

    private static UiRectF ClipTo(UiRectF r, int w, int h)
    {
        float x0 = Math.Clamp(r.X, 0, w), y0 = Math.Clamp(r.Y, 0, h);
        float x1 = Math.Clamp(r.X + r.Width, 0, w), y1 = Math.Clamp(r.Y + r.Height, 0, h);
        return new UiRectF(x0, y0, x1 - x0, y1 - y0);
    }

    // A widget inside another one (a label on its panel) adds nothing.
    private static void DropContained(List<UiRectF> rects)
    {
        for (int i = rects.Count - 1; i >= 0; i--)
        {
            for (int j = 0; j < rects.Count; j++)
            {
                if (i != j && Contains(rects[j], rects[i]) && !(Contains(rects[i], rects[j]) && j > i))
                {
                    rects.RemoveAt(i);
                    break;
                }
            }
        }
    }

    private static bool Contains(UiRectF outer, UiRectF inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f &&
        inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    private static bool Same(List<UiRectF> a, List<UiRectF> b)
    {
        if (a.Count != b.Count)
            return false;
        for (int i = 0; i < a.Count; i++)
        {
            var p = a[i];
            var q = b[i];
            if (MathF.Abs(p.X - q.X) > 0.5f || MathF.Abs(p.Y - q.Y) > 0.5f ||
                MathF.Abs(p.Width - q.Width) > 0.5f || MathF.Abs(p.Height - q.Height) > 0.5f)
                return false;
        }
        return true;
    }

    private static bool Overlaps(UiRectF a, float x0, float y0, float x1, float y1) =>
        a.X < x1 - 0.5f && a.X + a.Width > x0 + 0.5f && a.Y < y1 - 0.5f && a.Y + a.Height > y0 + 0.5f;

    private static bool Empty(IReadOnlyList<UiRectF> obstacles, int n, float x0, float y0, float x1, float y1)
    {
        for (int i = 0; i < n; i++)
        {
            if (Overlaps(obstacles[i], x0, y0, x1, y1))
                return false;
        }
        return true;
    }

    // Every rectangle whose sides lie on the window's or the obstacles' edges, empty, and such that no
    // side can move out to the next edge without taking in an obstacle: the maximal clear rectangles.
    private static void Find(IReadOnlyList<UiRectF> obstacles, int w, int h, List<UiRectF> result, float[] xs, float[] ys)
    {
        result.Clear();
        int n = Math.Min(obstacles.Count, MaxObstacles);
        int nx = 0, ny = 0;
        xs[nx++] = 0;
        xs[nx++] = w;
        ys[ny++] = 0;
        ys[ny++] = h;
        for (int i = 0; i < n; i++)
        {
            var o = obstacles[i];
            xs[nx++] = o.X;
            xs[nx++] = o.X + o.Width;
            ys[ny++] = o.Y;
            ys[ny++] = o.Y + o.Height;
        }
        nx = SortUnique(xs, nx);
        ny = SortUnique(ys, ny);
        for (int a = 0; a < nx; a++)
        {
            for (int b = a + 1; b < nx; b++)
            {
                for (int c = 0; c < ny; c++)
                {
                    for (int d = c + 1; d < ny; d++)
                    {
                        float x0 = xs[a], x1 = xs[b], y0 = ys[c], y1 = ys[d];
                        if (!Empty(obstacles, n, x0, y0, x1, y1))
                            break; // taller ones overlap too
                        bool maximal =
                            (a == 0 || !Empty(obstacles, n, xs[a - 1], y0, x1, y1)) &&
                            (b == nx - 1 || !Empty(obstacles, n, x0, y0, xs[b + 1], y1)) &&
                            (c == 0 || !Empty(obstacles, n, x0, ys[c - 1], x1, y1)) &&
                            (d == ny - 1 || !Empty(obstacles, n, x0, y0, x1, ys[d + 1]));
                        if (maximal)
                            Insert(result, new UiRectF(x0, y0, x1 - x0, y1 - y0));
                    }
                }
            }
        }
    }

    private static void Insert(List<UiRectF> result, UiRectF r)
    {
        float area = r.Width * r.Height;
        int at = result.Count;
        while (at > 0 && result[at - 1].Width * result[at - 1].Height < area)
            at--;
        if (at >= MaxCandidates)
            return;
        if (result.Count >= MaxCandidates)
            result.RemoveAt(result.Count - 1);
        result.Insert(at, r);
    }

    private static int SortUnique(float[] v, int n)
    {
        // A dozen values: sorted in place by insertion (the library's sort made a comparison delegate on
        // each call in the native build, a small allocation every frame the camera frames the boards).
        for (int i = 1; i < n; i++)
        {
            float x = v[i];
            int j = i - 1;
            while (j >= 0 && v[j] > x)
            {
                v[j + 1] = v[j];
                j--;
            }
            v[j + 1] = x;
        }
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            if (m == 0 || v[i] - v[m - 1] > 0.5f)
                v[m++] = v[i];
        }
        return m;
    }
}
