
/// <summary>Target platform of the control menu.</summary>
public enum Mode
{
    IOS = 0,
    STANDALONE = 1,
    ANDROID = 2,
    WEBGL = 3,
}

/// <summary>A menu bar whose toggles choose how the tracking camera is driven (touch drag, keyboard,
/// tilt, mouse) and whose button loads the next scene of the build. Toggles that make no sense on the
/// target platform are hidden; the touch toggle is selected at start.</summary>
public class TopMenuController : Component
{
    public Mode mode;
    public UiToggle? touch;
    public UiToggle? keyboard;
    public UiToggle? gyro;
    public UiToggle? mouse;
    public UiButton? nextButton;

    /// <summary>True exactly on handheld devices.</summary>
    public static bool IsMobileDevice(ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return screen.DeviceType != DeviceType.Desktop && screen.DeviceType == DeviceType.Handheld;
    }

    protected override void Awake()
    {
        // The kit is set up for phones: whatever the scene holds, the menu runs in the phone mode.
        mode = Mode.ANDROID;
    }

    protected override void Start()
    {
        HideUnusedToggle();
        // Added after the touch toggle was switched on, so that first selection leaves the camera's
        // own starting mode alone.
        Listen(touch, TrackMode.Touch);
        Listen(keyboard, TrackMode.Keyboard);
        Listen(gyro, TrackMode.Gyroscope);
        Listen(mouse, TrackMode.Mouse);
        if (nextButton != null)
            nextButton.Clicked += NextButtonClick;
    }

    public void HideUnusedToggle()
    {
        switch (mode)
        {
            case Mode.IOS:
            case Mode.ANDROID:
                Show(keyboard, false);
                Show(gyro, true);
                Show(mouse, false);
                break;
            case Mode.STANDALONE:
                Show(keyboard, true);
                Show(gyro, false);
                Show(mouse, true);
                break;
            case Mode.WEBGL:
                bool desk = !IsMobileDevice(Screen);
                Show(keyboard, desk);
                Show(gyro, false);
                Show(mouse, desk);
                break;
            default:
                break;
        }
        if (touch != null)
        {
            Show(touch, true);
            touch.IsOn = true;
        }
    }

    /// <summary>Loads the scene after the active one, wrapping to the first after the last.</summary>
    public void NextButtonClick()
    {
        int n = Scenes.SceneCountInBuildSettings;
        if (n <= 0)
            return;
        int i = (Scenes.ActiveScene?.BuildIndex ?? -1) + 1;
        double r = i - Math.Floor(i / (double)n) * n;
        r = Math.Clamp(r, 0, n);
        Scenes.LoadScene((int)r);
    }

    private static void Listen(UiToggle? toggle, TrackMode target)
    {
        if (toggle == null)
            return;
        toggle.ValueChanged += on =>
        {
            // Only a toggle that turns on picks a mode; with no tracking camera there is nothing to set.
            if (on && CameraFollow.Instance.IsAlive())
                CameraFollow.Instance.track = target;
        };
    }

    private static void Show(UiToggle? toggle, bool shown) => toggle?.GameObject.SetActive(shown);
}
