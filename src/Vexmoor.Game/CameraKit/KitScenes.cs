/*
 * Builds two complete scenes in code, each from one public method that fills the given Runtime
 * with objects. Both finish in BuildMenu, which makes the control bar and the hint, and both rely
 * on small helpers that create a widget, a mode toggle or a landscape layer. Objects are made
 * before the components that refer to them, since references are handed over directly in the
 * configuring callbacks. Nothing looks for or removes existing objects, so each call adds another
 * full set. After building, the attached components do the work in their own Awake, Start and
 * Update.
 */
using System.Numerics;

namespace Vexmoor;

/// <summary>Builds the kit's two scenes: a parallax landscape over which the tracking camera moves, and
/// a line drawn through drifting points. Both carry the control menu and a touch pad.</summary>
public static class KitScenes
{
    public const string ParallaxSceneName = "Parallax";
    public const string LineSceneName = "Line";

    /// <summary>
    /// World size of one landscape tile. The field and the wrap distance given to SpriteParallax
    /// both derive from it, so they change together.
    /// </summary>
    private const float Tile = KitArt.TileUnits;
    /// <summary>The parallax field: eight tiles wide and one tall, so the view never leaves the
    /// landscape band vertically while the layers repeat sideways.</summary>
    public static readonly Vector2 ParallaxFieldSize = new(Tile * 8f, Tile);

    public static void BuildParallax(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        new GameObject(rt, "TouchPad").AddComponent<TouchPad>();

        var fieldGo = new GameObject(rt, "Field");
        // One collider limits two things: KitPlayer clamps the ball to its bounds less an inset,
        // and CameraFollow receives it as ClampField. Resizing it moves both limits.
        var field = fieldGo.AddComponent<BoxCollider2D>(b => b.Size = ParallaxFieldSize);

        var ball = new GameObject(rt, "Player") { Tag = "Player" };
        ball.Transform.Position = new Vector3(-2f, -2.75f, 0f);
        ball.AddComponent<SpriteRenderer>(s =>
        {
            // Pixels per unit equals the picture's width, so the ball is one world unit wide
            // whatever the resolution of the art.
            s.Sprite = new Sprite(KitArt.Ball, KitArt.Ball.Width);
            s.SortingOrder = 50;
        });
        ball.AddComponent<KitPlayer>(p => p.field = field);

        var cam = new GameObject(rt, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 5f;
            c.ClearColor = new Color(0.52f, 0.75f, 0.95f);
        });
        // KitPlayer and ModeHint find this component through CameraFollow.Instance, not through a
        // reference. The ball can be steered only while its track is TrackMode.Player.
        cam.AddComponent<CameraFollow>(f =>
        {
            f.ClampPosition = true;
            f.ClampField = field;
            f.player = ball;
        });

        // Nearest first; z keeps the same order for a renderer that sorts by depth.
        var ground = Layer(rt, "Ground", KitArt.Ground, 40, 1f);
        var near = Layer(rt, "Near hills", KitArt.NearHills, 30, 2f);
        var far = Layer(rt, "Far hills", KitArt.FarHills, 20, 3f);
        var sky = Layer(rt, "Sky", KitArt.Sky, 10, 4f);
        new GameObject(rt, "Parallax").AddComponent<SpriteParallax>(p =>
        {
            // Takes the planes that Layer returned, so the four layers have to exist first.
            // Sorting orders run from 40 down to 10, all below the ball's 50, which keeps the ball
            // in front.
            p.planes = [ground, near, far, sky];
            p.mapSizeX = Tile;
            p.mapSizeY = Tile;
        });

        BuildMenu(rt, "Parallax", withFollowToggle: true);
    }

    public static void BuildLine(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        new GameObject(rt, "TouchPad").AddComponent<TouchPad>();

        var cam = new GameObject(rt, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 5f;
            c.ClearColor = new Color(0.06f, 0.08f, 0.17f);
        });
        // Gets no player and no clamp field, which matches the menu below being built without the
        // Follow toggle.
        cam.AddComponent<CameraFollow>();

        var backdrop = new GameObject(rt, "Backdrop", cam.Transform);
        // Local to the camera: the camera stands at z -10, so 20 puts the backdrop at world z 10,
        // behind the points at z 0.
        backdrop.Transform.LocalPosition = new Vector3(0f, 0f, 20f);
        backdrop.AddComponent<SpriteRenderer>(s =>
        {
            // A child of the camera, a little larger than the view, so it always fills the screen.
            s.Sprite = new Sprite(KitArt.Night, KitArt.Night.Height / 12f);
            s.SortingOrder = 0;
        });

        // The length of this array also sets the number of points, so adding a colour adds a point
        // 2.6 units further right.
        var colours = new[]
        {
            new Color(0.35f, 0.85f, 1f), new Color(0.45f, 0.7f, 1f), new Color(0.62f, 0.55f, 1f),
            new Color(0.85f, 0.45f, 0.95f), new Color(1f, 0.45f, 0.7f), new Color(1f, 0.62f, 0.42f),
        };
        var points = new Transform[colours.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject(rt, $"Point {i + 1}");
            // Six points run from -6.5 to 6.5 in steps of 2.6, symmetric about the centre; the
            // next line alternates them between y -1 and 1.
            float x = -6.5f + i * 2.6f;
            p.Transform.Position = new Vector3(x, i % 2 == 0 ? -1f : 1f, 0f);
            // A for loop has a single i that all its lambdas share. The copy gives each callback
            // its own index; one that ran after the loop would otherwise read 6, past the end of
            // colours.
            int k = i;
            p.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = new Sprite(KitArt.Dot, KitArt.Dot.Width / 0.9f);
                s.Color = colours[k];
                s.SortingOrder = 20;
            });
            // Drifter.Start stores the local position as the centre of the motion, so the point
            // must already be in place by then.
            p.AddComponent<Drifter>(d =>
            {
                // The remainders vary the points without letting the vertical values keep growing.
                // For k = 4 the amplitude is (1.4, 1.6), the frequency (0.25, 0.21) and the phase
                // 4.4, so one sideways cycle takes 4 seconds.
                d.amplitude = new Vector2(0.8f + 0.15f * k, 1.4f + 0.2f * (k % 3));
                d.frequency = new Vector2(0.13f + 0.03f * k, 0.21f + 0.02f * (k % 4));
                d.phase = k * 1.1f;
            });
            points[i] = p.Transform;
        }

        var lineGo = new GameObject(rt, "Line");
        lineGo.AddComponent<LineRenderer>(l =>
        {
            l.Width = 0.09f;
            l.StartColor = colours[0];
            l.EndColor = colours[^1];
        });
        var line = lineGo.AddComponent<LineController>();
        // Hands over the Transforms themselves, not positions, so the points can go on drifting
        // after the line has been set up.
        new GameObject(rt, "Line set-up").AddComponent<LrTesting>(t =>
        {
            t.points = points;
            t.line = line;
        });

        BuildMenu(rt, "Line", withFollowToggle: false);
    }

    /// <summary>
    /// Makes two objects: an outer one that carries the depth and the ParallaxPlane, and a child
    /// that carries the picture. The plane gets the child as its mainContainer, so the two can move
    /// separately.
    /// </summary>
    private static ParallaxPlane Layer(Runtime rt, string name, Texture2D art, int order, float z)
    {
        var layer = new GameObject(rt, name);
        layer.Transform.Position = new Vector3(0f, 0f, z);
        var tile = new GameObject(rt, name + " tile", layer.Transform);
        tile.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = new Sprite(art, KitArt.PixelsPerUnit);
            s.SortingOrder = order;
        });
        return layer.AddComponent<ParallaxPlane>(p => p.mainContainer = tile.Transform);
    }

    // ---- the menu bar ----------------------------------------------------------------------------

    private static readonly Color BarColour = new(0.07f, 0.09f, 0.15f, 0.8f);
    private static readonly Color TextColour = new(0.93f, 0.95f, 1f);

    private static void BuildMenu(Runtime rt, string title, bool withFollowToggle)
    {
        var canvasGo = new GameObject(rt, "Menu canvas");
        canvasGo.AddComponent<Canvas>(c => c.SortOrder = 10);

        var bar = Widget(rt, "Top bar", canvasGo.Transform, r =>
        {
            // Vertical anchors count from the top: 0 with a positive offset hangs the bar 14 below
            // the upper edge, while the hint uses 1 with a negative offset to sit above the lower
            // edge.
            r.Anchor(0.5f, 0f);
            r.Pivot = new Vector2(0.5f, 0f);
            r.Offset = new Vector2(0f, 14f);
            r.Size = new Vector2(900f, 66f);
        });
        bar.AddComponent<UiPanel>(p =>
        {
            p.Color = BarColour;
            p.CornerRadius = 22f;
            p.OutlineColor = new Color(1f, 1f, 1f, 0.14f);
            p.OutlineWidth = 1.5f;
        });

        var titleGo = Widget(rt, "Title", bar.Transform, r =>
        {
            r.Anchor(0f, 0.5f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.Offset = new Vector2(24f, 0f);
            r.Size = new Vector2(170f, 40f);
        });
        titleGo.AddComponent<UiText>(t =>
        {
            t.Text = title;
            t.FontSize = 26f;
            t.Bold = true;
            t.Align = TextAlign.Left;
            t.Color = TextColour;
        });

        var row = Widget(rt, "Modes", bar.Transform, r =>
        {
            r.Anchor(0.5f, 0.5f);
            r.Offset = new Vector2(-10f, 0f);
            r.Size = new Vector2(560f, 46f);
        });
        // Places the toggles from their own widths, not from the row's size. Four toggles of 112
        // with gaps of 10 take 478, so their centres fall at -183, -61, 61 and 183.
        row.AddComponent<RowLayout>();

        var touch = ModeToggle(rt, row.Transform, "Touch");
        var keyboard = ModeToggle(rt, row.Transform, "Keys");
        var gyro = ModeToggle(rt, row.Transform, "Tilt");
        var mouse = ModeToggle(rt, row.Transform, "Mouse");
        var group = new List<UiToggle> { touch, keyboard, gyro, mouse };
        if (withFollowToggle)
        {
            var follow = ModeToggle(rt, row.Transform, "Follow");
            // TopMenuController is given only the other four toggles, so this component switches
            // the camera to the player when Follow turns on.
            follow.GameObject.AddComponent<TrackModeToggle>(m =>
            {
                m.toggle = follow;
                m.mode = TrackMode.Player;
            });
            group.Add(follow);
        }
        // Added once the group is complete: the spread copies the list, and Awake subscribes to
        // the toggles found in that copy. A toggle added to the list later would not take part in
        // the exclusion.
        row.AddComponent<ExclusiveToggles>(g => g.toggles = [.. group]);

        var next = Widget(rt, "Next", bar.Transform, r =>
        {
            r.Anchor(1f, 0.5f);
            r.Pivot = new Vector2(1f, 0.5f);
            r.Offset = new Vector2(-12f, 0f);
            r.Size = new Vector2(124f, 46f);
        });
        // No colour is set here because ButtonLook overwrites it on each update with the button's
        // current colour.
        var nextPanel = next.AddComponent<UiPanel>(p => p.CornerRadius = 16f);
        var nextButton = next.AddComponent<UiButton>(b =>
        {
            b.NormalColor = new Color(0.98f, 0.62f, 0.27f);
            b.HighlightColor = new Color(1f, 0.72f, 0.4f);
            b.PressedColor = new Color(0.86f, 0.5f, 0.2f);
        });
        next.AddComponent<ButtonLook>(l =>
        {
            l.button = nextButton;
            l.panel = nextPanel;
        });
        var nextLabel = Widget(rt, "Label", next.Transform, r => r.Stretch());
        nextLabel.AddComponent<UiText>(t =>
        {
            t.Text = "Next \u203A";
            t.FontSize = 24f;
            t.Bold = true;
            t.Color = new Color(0.2f, 0.1f, 0.04f);
        });

        canvasGo.AddComponent<TopMenuController>(m =>
        {
            m.touch = touch;
            m.keyboard = keyboard;
            m.gyro = gyro;
            m.mouse = mouse;
            m.nextButton = nextButton;
        });

        // A hint at the bottom saying what moves the view now.
        var hint = Widget(rt, "Hint", canvasGo.Transform, r =>
        {
            r.Anchor(0.5f, 1f);
            r.Pivot = new Vector2(0.5f, 1f);
            r.Offset = new Vector2(0f, -16f);
            r.Size = new Vector2(620f, 44f);
        });
        hint.AddComponent<UiPanel>(p =>
        {
            p.Color = new Color(0.07f, 0.09f, 0.15f, 0.6f);
            p.CornerRadius = 22f;
            // Keeps the hint's background from being a pointer target, as it only shows text.
            p.RaycastTarget = false;
        });
        var hintText = Widget(rt, "Text", hint.Transform, r => r.Stretch());
        var text = hintText.AddComponent<UiText>(t =>
        {
            t.FontSize = 21f;
            t.Color = TextColour;
        });
        // Supplies the wording, which is why the text above starts without any. It writes only
        // when the camera's tracking mode differs from the one last shown.
        hint.AddComponent<ModeHint>(h => h.text = text);
    }

    /// <summary>
    /// Returns just the UiToggle; a caller that needs the widget itself, as the Follow case does,
    /// reaches it through the toggle's GameObject.
    /// </summary>
    private static UiToggle ModeToggle(Runtime rt, Transform parent, string label)
    {
        // Only the size matters here, since RowLayout sets anchor, pivot and offset on every
        // update.
        var go = Widget(rt, label, parent, r => r.Size = new Vector2(112f, 44f));
        var pill = go.AddComponent<UiPanel>(p =>
        {
            p.CornerRadius = 15f;
            p.OutlineWidth = 1.5f;
        });
        // The pill draws its own radio dot and label, so no switch.
        var toggle = go.AddComponent<UiToggle>(t => t.DrawSwitch = false);
        var dotGo = Widget(rt, "Check", go.Transform, r =>
        {
            r.Anchor(0f, 0.5f);
            r.Offset = new Vector2(22f, 0f);
            r.Size = new Vector2(16f, 16f);
        });
        var dot = dotGo.AddComponent<UiPanel>(p =>
        {
            // Half of the 16 by 16 size, which rounds the square into a circle.
            p.CornerRadius = 8f;
            p.OutlineWidth = 2f;
            p.RaycastTarget = false;
        });
        var labelGo = Widget(rt, "Label", go.Transform, r =>
        {
            r.Anchor(0f, 0.5f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.Offset = new Vector2(38f, 0f);
            // Starting at 38, the label ends at 108 and so stays within the pill's width of 112.
            r.Size = new Vector2(70f, 40f);
        });
        var text = labelGo.AddComponent<UiText>(t =>
        {
            t.Text = label;
            t.FontSize = 21f;
            t.Align = TextAlign.Left;
            t.Color = TextColour;
        });
        // Repaints pill, dot and label on every update, so colours set on them elsewhere,
        // including the label's above, do not last.
        go.AddComponent<ToggleLook>(l =>
        {
            l.toggle = toggle;
            l.pill = pill;
            l.dot = dot;
            l.label = text;
        });
        return toggle;
    }

    private static GameObject Widget(Runtime rt, string name, Transform parent, Action<UiRect> place)
    {
        var go = new GameObject(rt, name, parent);
        // The component type is inferred from the Action<UiRect> parameter, so this adds a UiRect.
        // Each widget has its rectangle before callers attach anything else, and RowLayout skips
        // children that lack one.
        go.AddComponent(place);
        return go;
    }
}
