using System.Numerics;

namespace Vexmoor;

/// <summary>How one dialog card differs from the others: its canvas, its panel, its heading and the
/// optional dim line under the heading. Everything else (the dim backdrop, the panel's colours, the
/// accent heading) is the same on every overlay.</summary>
public sealed class DialogLook
{
    /// <summary>Name of the overlay's canvas (looked up by code and tests).</summary>
    public string Name { get; init; } = "Dialog";

    /// <summary>Draw order of the canvas: higher overlays cover lower ones and take the keys.</summary>
    public int SortOrder { get; init; }

    /// <summary>Keeps the overlay when a new scene loads (the service overlays and the pause card).</summary>
    public bool KeepAcrossScenes { get; init; }

    /// <summary>Colour of the full-window dim layer; the theme's backdrop when not set.</summary>
    public Color? Backdrop { get; init; }

    /// <summary>Name of the card's panel.</summary>
    public string PanelName { get; init; } = "Panel";

    public Vector2 PanelSize { get; init; }

    /// <summary>The card pops in each time it is shown.</summary>
    public bool PopIn { get; init; }

    public string Title { get; init; } = "";
    public string TitleName { get; init; } = "Heading";
    public float TitleSize { get; init; } = 40f;
    /// <summary>Vertical place of the heading's centre, from the card's centre.</summary>
    public float TitleY { get; init; }
    public float TitleHeight { get; init; } = 60f;
    /// <summary>Room left on each side of the heading (and the message) inside the card.</summary>
    public float TextMargin { get; init; } = 20f;

    /// <summary>The dim line under the heading; none when null.</summary>
    public string? Message { get; init; }
    public string MessageName { get; init; } = "Message";
    public float MessageSize { get; init; } = 22f;
    public float MessageY { get; init; }
    public float MessageHeight { get; init; } = 40f;
}

/// <summary>Builds the dialog cards of every overlay from a <see cref="DialogLook"/>: a canvas with a
/// dim backdrop, a panel with its heading (and message), and, once the buttons are placed, the close by
/// Esc or gamepad B through <see cref="ModalOverlay"/>.</summary>
public sealed class Dialog
{
    /// <summary>The overlay's canvas (null for a card placed on a canvas that already exists).</summary>
    public GameObject? Canvas { get; }
    public UiPanel Card { get; }
    public Transform Panel => Card.Transform;
    public UiText Heading { get; }
    public UiText? Message { get; }

    private Dialog(GameObject? canvas, UiPanel card, UiText heading, UiText? message)
    {
        Canvas = canvas;
        Card = card;
        Heading = heading;
        Message = message;
    }

    /// <summary>A whole overlay: its own canvas, the backdrop and the card. Call <see cref="Modal(Action, GameObject, bool)"/>
    /// after adding the buttons.</summary>
    public static Dialog Build(Runtime rt, DialogLook look, Action<GameObject>? setupCanvas = null)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(look);
        var canvas = Overlay(rt, look);
        setupCanvas?.Invoke(canvas);
        Ui.Backdrop(rt, canvas.Transform, look.Backdrop);
        return Make(rt, canvas, canvas.Transform, look);
    }

    /// <summary>A card on a canvas that exists already (a second page of an overlay, an offer on the
    /// main canvas).</summary>
    public static Dialog Inline(Runtime rt, Transform parent, DialogLook look)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(look);
        return Make(rt, null, parent, look);
    }

    /// <summary>The canvas of an overlay without a card (a full-window screen lays out its own parts).</summary>
    public static GameObject Overlay(Runtime rt, DialogLook look)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(look);
        var canvas = Ui.Canvas(rt, look.Name, look.SortOrder);
        if (look.KeepAcrossScenes)
            rt.DontDestroyOnLoad(canvas);
        return canvas;
    }

    private static Dialog Make(Runtime rt, GameObject? canvas, Transform parent, DialogLook look)
    {
        var card = Ui.Panel(rt, look.PanelName, parent, Vector2.Zero, look.PanelSize);
        if (look.PopIn)
        {
            card.GameObject.AddComponent<AnimationController>();
            card.GameObject.AddComponent<PlayOnEnable>();
        }
        float textWidth = look.PanelSize.X - 2f * look.TextMargin;
        var heading = Ui.Label(rt, look.TitleName, card.Transform, look.Title, look.TitleSize, new Vector2(0, look.TitleY),
            new Vector2(textWidth, look.TitleHeight), UiTheme.Accent, bold: true);
        UiText? message = null;
        if (look.Message != null)
            message = Ui.Label(rt, look.MessageName, card.Transform, look.Message, look.MessageSize, new Vector2(0, look.MessageY),
                new Vector2(textWidth, look.MessageHeight), UiTheme.TextDim);
        return new Dialog(canvas, card, heading, message);
    }

    /// <summary>Makes the overlay's canvas a closed overlay (see <see cref="Modal(GameObject, Action, GameObject, bool)"/>).</summary>
    public ModalOverlay Modal(Action cancel, GameObject firstSelected, bool blockBelow = true) =>
        Modal(Canvas ?? throw new InvalidOperationException($"{Card.Name} has no canvas of its own"), cancel, firstSelected, blockBelow);

    /// <summary>Makes a canvas a closed overlay: Esc (or gamepad B) runs <paramref name="cancel"/>, the
    /// given button is selected when it opens, and (unless told otherwise) the buttons below stop
    /// answering meanwhile.</summary>
    public static ModalOverlay Modal(GameObject canvas, Action cancel, GameObject firstSelected, bool blockBelow = true)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var modal = canvas.AddComponent<ModalOverlay>(m =>
        {
            m.Cancel = cancel;
            m.firstSelected = firstSelected;
            m.blockBelow = blockBelow;
        });
        canvas.SetActive(false);
        return modal;
    }
}
