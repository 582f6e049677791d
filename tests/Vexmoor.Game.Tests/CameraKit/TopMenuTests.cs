
/*
 * Checks a menu whose toggles choose the tracking mode of the follow camera and whose button steps
 * through the scenes. Menu builds the bar, its four toggles and the button inside a runtime; most
 * tests take that runtime from a KitFixture and run one frame before they touch a toggle. Toggles
 * reach the camera through the static CameraFollow.Instance, so it is cleared before and after
 * each test, and the shared collection keeps these tests from running in parallel with others that
 * use the same statics.
 */
namespace Vexmoor.Tests.CameraKit;

[Collection("GameStatics")]
public sealed class TopMenuTests : IDisposable
{
    public TopMenuTests() => CameraFollow.Instance = null;

    public void Dispose() => CameraFollow.Instance = null;

    private static UiToggle Toggle(Runtime rt, string name, Transform parent) =>
        new GameObject(rt, name, parent).AddComponent<UiToggle>();

    /// <summary>
    /// The children are built first because the callback hands them to the controller while it is
    /// being added. The sceneMode set there does not last: the controller has already replaced it
    /// with ANDROID when AddComponent returns, so a test that needs another mode must set it
    /// afterwards.
    /// </summary>
    private static TopMenuController Menu(Runtime rt, Mode sceneMode = Mode.STANDALONE)
    {
        var bar = new GameObject(rt, "Menu");
        var t = Toggle(rt, "Touch", bar.Transform);
        var k = Toggle(rt, "Keyboard", bar.Transform);
        var g = Toggle(rt, "Gyro", bar.Transform);
        var m = Toggle(rt, "Mouse", bar.Transform);
        var next = new GameObject(rt, "Next", bar.Transform).AddComponent<UiButton>();
        return bar.AddComponent<TopMenuController>(c =>
        {
            c.mode = sceneMode;
            c.touch = t;
            c.keyboard = k;
            c.gyro = g;
            c.mouse = m;
            c.nextButton = next;
        });
    }

    private static bool Shown(UiToggle t) => t.GameObject.ActiveSelf;

    [Fact]
    public void The_phone_mode_is_forced_and_the_first_touch_selection_leaves_the_camera_mode()
    {
        // Mouse differs from Touch, so the last assertion would fail if turning the touch toggle
        // on in the first frame also wrote the camera's mode.
        var k = new KitFixture(f => f.track = TrackMode.Mouse);
        var menu = Menu(k.Rt, Mode.STANDALONE);
        Assert.Equal(Mode.ANDROID, menu.mode);
        k.Frame();
        Assert.True(Shown(menu.touch!) && menu.touch!.IsOn);
        Assert.True(Shown(menu.gyro!));
        Assert.False(Shown(menu.keyboard!));
        Assert.False(Shown(menu.mouse!));
        Assert.Equal(TrackMode.Mouse, k.Follow!.track);
    }

    [Theory]
    [InlineData(Mode.IOS, DeviceType.Handheld, false, true, false)]
    [InlineData(Mode.ANDROID, DeviceType.Desktop, false, true, false)]
    [InlineData(Mode.STANDALONE, DeviceType.Handheld, true, false, true)]
    [InlineData(Mode.WEBGL, DeviceType.Desktop, true, false, true)]
    [InlineData(Mode.WEBGL, DeviceType.Unknown, true, false, true)]
    [InlineData(Mode.WEBGL, DeviceType.Handheld, false, false, false)]
    // An unknown mode leaves the three as they were (keyboard hidden, tilt and mouse shown).
    [InlineData((Mode)7, DeviceType.Desktop, false, true, true)]
    public void Toggles_are_shown_for_the_platform_and_touch_is_always_on(
        Mode mode, DeviceType device, bool keyboard, bool gyro, bool mouse)
    {
        var k = new KitFixture();
        var menu = Menu(k.Rt);
        k.Frame();
        // These states are set by hand after the first frame. The row with mode 7 expects exactly
        // them back, while touch starts hidden and off so that the call itself has to show it and
        // switch it on.
        menu.keyboard!.GameObject.SetActive(false);
        menu.gyro!.GameObject.SetActive(true);
        menu.mouse!.GameObject.SetActive(true);
        menu.touch!.GameObject.SetActive(false);
        menu.touch.SetIsOnWithoutNotify(false);
        k.Rt.Screen.DeviceType = device;
        menu.mode = mode;

        menu.HideUnusedToggle();

        Assert.Equal((keyboard, gyro, mouse), (Shown(menu.keyboard), Shown(menu.gyro), Shown(menu.mouse)));
        Assert.True(Shown(menu.touch));
        Assert.True(menu.touch.IsOn);
        // Only the device decides this, not the menu's mode: ANDROID on a Desktop gives false,
        // STANDALONE on a Handheld gives true.
        Assert.Equal(device == DeviceType.Handheld, TopMenuController.IsMobileDevice(k.Rt.Screen));
    }

    [Theory]
    [InlineData("touch", TrackMode.Touch)]
    [InlineData("keyboard", TrackMode.Keyboard)]
    [InlineData("gyro", TrackMode.Gyroscope)]
    [InlineData("mouse", TrackMode.Mouse)]
    public void A_toggle_turning_on_picks_its_mode_and_turning_off_changes_nothing(string which, TrackMode expected)
    {
        var k = new KitFixture();
        var menu = Menu(k.Rt);
        k.Frame();
        UiToggle t = which switch
        {
            "touch" => menu.touch!,
            "keyboard" => menu.keyboard!,
            "gyro" => menu.gyro!,
            _ => menu.mouse!,
        };
        // Touch is already on after the first frame, so it is turned off silently to make the next
        // assignment a real change. No row expects Player, so a toggle that did nothing would be
        // noticed.
        t.SetIsOnWithoutNotify(false);
        k.Follow!.track = TrackMode.Player;

        t.IsOn = true;
        Assert.Equal(expected, k.Follow.track);

        k.Follow.track = TrackMode.Player;
        t.IsOn = false;
        Assert.Equal(TrackMode.Player, k.Follow.track);
    }

    [Fact]
    public void Toggles_without_a_tracking_camera_do_nothing()
    {
        var k = new KitFixture(withFollow: false);
        var menu = Menu(k.Rt);
        k.Frame();
        menu.gyro!.IsOn = true;
        menu.touch!.IsOn = false;
        Assert.Null(CameraFollow.Instance);
        Assert.Equal(0, k.Rt.ExceptionCount);
    }

    /// <summary>
    /// The expected index is (from + 1) modulo count: 2 of 3 wraps to 0, and a single scene loads
    /// itself again.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(1, 0, 0)]
    public void The_next_button_loads_the_following_scene_and_wraps_after_the_last(int count, int from, int expected)
    {
        var rt = new Runtime { RethrowExceptions = true };
        for (int i = 0; i < count; i++)
            rt.Scenes.Register($"S{i}", r => Menu(r));
        rt.Scenes.LoadScene(from);
        rt.Tick(0.02f);
        Assert.Equal(from, rt.Scenes.ActiveScene!.BuildIndex);

        rt.FindFirst<TopMenuController>()!.nextButton!.Press();
        rt.Tick(0.02f);
        Assert.Equal(expected, rt.Scenes.ActiveScene!.BuildIndex);
        // The loaded scene is a fresh one with its own menu.
        Assert.Single(rt.FindAll<TopMenuController>());
    }
}
