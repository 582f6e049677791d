
namespace Vexmoor;

/// <summary>Sits on the root of an overlay canvas. While the overlay is open it takes the keys: its
/// first button gets the selection, Esc (or gamepad B) runs <see cref="Cancel"/> of the topmost open
/// overlay only, and buttons on lower canvases stop answering the pointer. Closing gives the
/// selection back to what held it before.</summary>
public sealed class ModalOverlay : Component, IUpdate
{
    private static long _openCounter;

    /// <summary>Runs when the player presses Esc on this overlay (usually its close operation).</summary>
    public Action? Cancel;

    /// <summary>The button selected when the overlay opens.</summary>
    public GameObject? firstSelected;

    /// <summary>Whether buttons below stop answering while this is open.</summary>
    public bool blockBelow = true;

    private readonly List<UiSelectable> _blocked = [];
    private GameObject? _previousSelection;
    private bool _cancelPending;
    private long _openedAt;

    public int SortOrder => GetComponent<Canvas>()?.SortOrder ?? 0;

    protected override void OnEnable()
    {
        _openedAt = ++_openCounter;
        _cancelPending = false;
        var events = Runtime.EventSystem;
        _previousSelection = events.CurrentSelected;
        events.CancelPressed += OnCancelPressed;
        if (blockBelow)
            BlockBelow();
        SelectFirst();
    }

    protected override void OnDisable()
    {
        var events = Runtime.EventSystem;
        events.CancelPressed -= OnCancelPressed;
        foreach (var s in _blocked)
            if (s.IsAlive())
                s.Interactable = true;
        _blocked.Clear();
        var current = events.CurrentSelected;
        if (current == null || current.IsDestroyed || current.Transform.IsChildOf(Transform))
        {
            if (_previousSelection.IsAlive() && _previousSelection!.ActiveInHierarchy)
                events.SetSelected(_previousSelection);
            else if (current != null && current.Transform.IsChildOf(Transform))
                events.SetSelected(null);
        }
    }

    /// <summary>Selects the overlay's first button (again), e.g. after its content changed.</summary>
    public void SelectFirst()
    {
        if (firstSelected.IsAlive() && firstSelected!.ActiveInHierarchy)
            Runtime.EventSystem.SetSelected(firstSelected);
    }

    private void BlockBelow()
    {
        int order = SortOrder;
        foreach (var canvas in Runtime.FindAll<Canvas>())
        {
            if (canvas.SortOrder >= order || canvas.GameObject == GameObject)
                continue;
            foreach (var s in canvas.GetComponentsInChildren<UiSelectable>(includeInactive: true))
            {
                if (!s.Interactable)
                    continue;
                s.Interactable = false;
                _blocked.Add(s);
            }
        }
    }

    /// <summary>True when no other open overlay lies above this one.</summary>
    public bool IsTopmost
    {
        get
        {
            foreach (var other in Runtime.FindAll<ModalOverlay>())
            {
                if (other == this)
                    continue;
                if (other.SortOrder > SortOrder || (other.SortOrder == SortOrder && other._openedAt > _openedAt))
                    return false;
            }
            return true;
        }
    }

    private void OnCancelPressed()
    {
        // Decide now, close in the frame update: every open overlay hears the same key press, and
        // closing at once would make the next one the topmost and close it too.
        if (!IsTopmost)
            return;
        _cancelPending = true;
        // This overlay answers the key: the host must not also pause on it.
        Runtime.EventSystem.ConsumeCancel();
    }

    public void Update()
    {
        if (!_cancelPending)
            return;
        _cancelPending = false;
        Cancel?.Invoke();
    }
}

/// <summary>Gives a button the selection whenever this object is shown, so Enter works at once.</summary>
public sealed class SelectOnEnable : Component
{
    public GameObject? target;

    protected override void OnEnable()
    {
        var t = target ?? GameObject;
        if (t.ActiveInHierarchy)
            Runtime.EventSystem.SetSelected(t);
    }
}
