using Raylib_cs;

namespace Vexmoor.Desktop;

/// <summary>The keys pressed this frame. Raylib's own "pressed" test misses a key that went down and
/// up again between two frames (a quick tap on a slow frame); its queue of presses does not, so the
/// queue is drained once a frame and both are consulted.</summary>
internal static class Keys
{
    private static readonly HashSet<KeyboardKey> PressedThisFrame = [];

    /// <summary>True when any key went down this frame.</summary>
    public static bool Any => PressedThisFrame.Count > 0;

    private static int _first;

    public static void BeginFrame()
    {
        PressedThisFrame.Clear();
        _first = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (_first == 0)
                _first = k;
            PressedThisFrame.Add((KeyboardKey)k);
        }
    }

    /// <summary>The first key that went down this frame, or 0 (a rebind takes it).</summary>
    public static int FirstPressed() => _first;

    public static bool Pressed(KeyboardKey k) => PressedThisFrame.Contains(k) || Raylib.IsKeyPressed(k);

    /// <summary>Pressed, or held long enough to repeat (menu navigation).</summary>
    public static bool PressedOrRepeated(KeyboardKey k) => Pressed(k) || Raylib.IsKeyPressedRepeat(k);
}
