using System.Numerics;
using Vexmoor.Engine.Core;
using Vexmoor.Engine.Input;

namespace Vexmoor.Engine.UI;

/// <summary>Knows the selected widget, lays out canvases, routes pointer clicks and keyboard/gamepad
/// navigation to buttons and toggles. Runs at the start of every frame's update phase.</summary>
public sealed class EventSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    // Every canvas component of the runtime, so that the layout never walks the whole scene.
    private readonly List<Canvas> _allCanvases = [];
    private readonly List<UiSelectable> _selectables = [];
    private readonly List<UiSelectable> _navigable = [];
    private UiSelectable? _pressed;

    internal EventSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Lifecycle.Registered += c =>
        {
            if (c is Canvas canvas)
                _allCanvases.Add(canvas);
        };
        runtime.Lifecycle.Removed += c =>
        {
            if (c is Canvas canvas)
                _allCanvases.Remove(canvas);
        };
    }

    /// <summary>The selected widget (the last one pressed or navigated to), or null.</summary>
    public GameObject? CurrentSelected { get; private set; }

    /// <summary>Raised when Cancel (Esc, gamepad B) is pressed; overlays close on it.</summary>
    public event Action? CancelPressed;

    /// <summary>Set when a handler of <see cref="CancelPressed"/> took this frame's Cancel (it closed one of
    /// the game's overlays); the host pauses the game on Esc only when nobody did. Cleared every frame.</summary>
    public bool CancelConsumed { get; private set; }

    /// <summary>Called by a <see cref="CancelPressed"/> handler that acted on the Cancel.</summary>
    public void ConsumeCancel() => CancelConsumed = true;

    public bool PointerOverUi { get; private set; }

    public void SetSelected(GameObject? go) => CurrentSelected = go;

    /// <summary>Canvases in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Lays out every active canvas against the window; called by the frame loop and the renderer.</summary>
    public void Layout()
    {
        _canvases.Clear();
        _selectables.Clear();
        // The first canvas of each active root object, as a walk over the scene's objects would find them.
        for (int i = 0; i < _allCanvases.Count; i++)
        {
            var c = _allCanvases[i];
            var go = c.GameObject;
            if (c.Destroyed || go.IsDestroyed || !go.ActiveInHierarchy || go.Transform.Parent != null)
                continue;
            if (c.Enabled && ReferenceEquals(go.GetComponent<Canvas>(), c))
                _canvases.Add(c);
        }
        // Lowest order first; equal orders in the order their objects were made.
        _canvases.Sort(static (a, b) =>
        {
            int o = a.SortOrder.CompareTo(b.SortOrder);
            return o != 0 ? o : a.GameObject.Sequence.CompareTo(b.GameObject.Sequence);
        });
        int w = _runtime.Screen.Width, h = _runtime.Screen.Height;
        foreach (var c in _canvases)
        {
            float s = c.ScaleFor(w, h, _runtime.Screen.UiScale);
            LayoutNode(c.Transform, new UiRectF(0, 0, w, h), s, 1f, 1f);
        }
    }

    private void LayoutNode(Transform t, UiRectF parent, float scale, float alpha, float parentScale)
    {
        var go = t.GameObject;
        var r = go.GetComponent<UiRect>();
        UiRectF rect = parent;
        float a = alpha, sc = parentScale;
        if (r != null)
        {
            sc = parentScale * r.Scale;
            float ax0 = parent.X + parent.Width * r.AnchorMin.X, ay0 = parent.Y + parent.Height * r.AnchorMin.Y;
            float ax1 = parent.X + parent.Width * r.AnchorMax.X, ay1 = parent.Y + parent.Height * r.AnchorMax.Y;
            float wdt = (ax1 - ax0) + r.Size.X * scale * parentScale;
            float hgt = (ay1 - ay0) + r.Size.Y * scale * parentScale;
            float px = (ax0 + ax1) / 2 + (r.Offset.X + r.AnimOffset.X) * scale * parentScale;
            float py = (ay0 + ay1) / 2 + (r.Offset.Y + r.AnimOffset.Y) * scale * parentScale;
            wdt *= r.Scale;
            hgt *= r.Scale;
            rect = new UiRectF(px - wdt * r.Pivot.X, py - hgt * r.Pivot.Y, wdt, hgt);
            a = alpha * r.Alpha;
            r.ScreenRect = rect;
            r.ScreenAlpha = a;
            r.ScreenScale = scale * sc;
        }
        var sel = go.GetComponent<UiSelectable>();
        if (sel != null && sel.Enabled)
            _selectables.Add(sel);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveSelf)
                LayoutNode(child, rect, scale, a, sc);
        }
    }

    /// <summary>Selectables from the last layout, in drawing order (later ones are on top).</summary>
    public IReadOnlyList<UiSelectable> Selectables => _selectables;

    internal void Process()
    {
        var input = _runtime.Input;
        CancelConsumed = false;
        if (_runtime.Objects.Count == 0)
            return;
        Layout();
        if (CurrentSelected != null && (!CurrentSelected.ActiveInHierarchy || CurrentSelected.IsDestroyed))
            CurrentSelected = null;

        // Pointer: window pixels with y up from the host; the layout uses y down.
        var p = new Vector2(input.MousePosition.X, _runtime.Screen.Height - input.MousePosition.Y);
        UiSelectable? top = null;
        for (int i = _selectables.Count - 1; i >= 0; i--)
        {
            var s = _selectables[i];
            var r = s.GetComponent<UiRect>();
            if (r != null && s.Interactable && r.ScreenAlpha > 0.05f && r.ScreenRect.Contains(p))
            {
                top = s;
                break;
            }
        }
        PointerOverUi = top != null;
        foreach (var s in _selectables)
            s.Hovered = s == top;
        if (input.MousePressed && top != null)
        {
            _pressed = top;
            top.Pressed = true;
        }
        if (input.MouseReleased)
        {
            if (_pressed != null)
            {
                _pressed.Pressed = false;
                if (_pressed == top)
                {
                    CurrentSelected = top.GameObject;
                    top.Submit();
                }
            }
            _pressed = null;
        }

        var cmds = input.Commands;
        for (int i = 0; i < cmds.Count; i++)
            HandleCommand(cmds[i]);
    }

    private void HandleCommand(UiCommand cmd)
    {
        switch (cmd)
        {
            case UiCommand.Cancel:
                CancelPressed?.Invoke();
                return;
            case UiCommand.Submit:
                {
                    var sel = CurrentSelected?.GetComponent<UiSelectable>();
                    if (sel != null && sel.Interactable && CurrentSelected!.ActiveInHierarchy)
                        sel.Submit();
                    else
                        SelectFirst();
                    return;
                }
            case UiCommand.Next:
            case UiCommand.Previous:
                {
                    var list = Navigable();
                    if (list.Count == 0)
                        return;
                    int idx = -1;
                    for (int i = 0; i < list.Count && CurrentSelected != null; i++)
                    {
                        if (list[i].GameObject == CurrentSelected)
                        {
                            idx = i;
                            break;
                        }
                    }
                    idx = cmd == UiCommand.Next ? idx + 1 : (idx < 0 ? list.Count - 1 : idx - 1);
                    idx = ((idx % list.Count) + list.Count) % list.Count;
                    CurrentSelected = list[idx].GameObject;
                    return;
                }
            default:
                {
                    var sel = CurrentSelected?.GetComponent<UiSelectable>();
                    if (sel != null && sel.Interactable
                        && sel.MoveOverride != null && CurrentSelected!.ActiveInHierarchy && sel.MoveOverride(cmd))
                        return;
                    Navigate(cmd);
                    return;
                }
        }
    }

    /// <summary>Interactable selectables of the topmost canvas that has any (an open overlay takes the keys).</summary>
    private List<UiSelectable> Navigable()
    {
        var list = _navigable;
        list.Clear();
        for (int ci = _canvases.Count - 1; ci >= 0 && list.Count == 0; ci--)
        {
            foreach (var s in _selectables)
            {
                if (!s.Interactable || s.GetComponentInParent<Canvas>() != _canvases[ci])
                    continue;
                var r = s.GetComponent<UiRect>();
                if (r != null && r.ScreenAlpha > 0.05f)
                    list.Add(s);
            }
        }
        // Reading order: top to bottom, left to right.
        list.Sort(static (a, b) =>
        {
            var ra = a.GetComponent<UiRect>()!.ScreenRect;
            var rb = b.GetComponent<UiRect>()!.ScreenRect;
            int c = MathF.Round(ra.Centre.Y / 8f).CompareTo(MathF.Round(rb.Centre.Y / 8f));
            return c != 0 ? c : ra.Centre.X.CompareTo(rb.Centre.X);
        });
        return list;
    }

    private void SelectFirst()
    {
        var list = Navigable();
        if (list.Count > 0)
            CurrentSelected = list[0].GameObject;
    }

    private void Navigate(UiCommand dir)
    {
        var list = Navigable();
        if (list.Count == 0)
            return;
        var cur = CurrentSelected?.GetComponent<UiSelectable>();
        if (cur == null || !list.Contains(cur))
        {
            CurrentSelected = list[0].GameObject;
            return;
        }
        Vector2 from = cur.GetComponent<UiRect>()!.ScreenRect.Centre;
        Vector2 want = dir switch
        {
            UiCommand.Up => new Vector2(0, -1),
            UiCommand.Down => new Vector2(0, 1),
            UiCommand.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in list)
        {
            if (s == cur)
                continue;
            Vector2 d = s.GetComponent<UiRect>()!.ScreenRect.Centre - from;
            float along = Vector2.Dot(d, want);
            if (along <= 1f)
                continue;
            float across = MathF.Abs(want.X != 0 ? d.Y : d.X);
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best != null)
            CurrentSelected = best.GameObject;
    }
}
