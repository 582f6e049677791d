namespace Vexmoor.Engine;

/// <summary>What the host offers beyond the frame: the calendar (for daily rewards and rating
/// requests; game time never comes from here), opening web pages, and pictures of the screen.
/// Headless runs keep the defaults: a fixed calendar, no browser, no pictures.</summary>
public sealed class PlatformServices
{
    /// <summary>The current date and time, UTC. Fixed unless the host sets it.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Opens an https address in the user's browser; returns false when it cannot.</summary>
    public Func<Uri, bool> OpenUrl { get; set; } = static _ => false;

    /// <summary>A copy of the last drawn frame, or null where nothing is drawn.</summary>
    public Func<Texture2D?> CaptureFrame { get; set; } = static () => null;

    /// <summary>Writes a picture as a PNG file; returns false when it cannot.</summary>
    public Func<Texture2D, string, bool> SavePng { get; set; } = static (_, _) => false;

    /// <summary>The user's pictures folder for the game (screenshots, shared pictures).</summary>
    public string PicturesDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "vexmoor-pictures");

    /// <summary>The game offers its replays screen and "Watch replay" (a playback sets this as its
    /// recording had it, so the screens match).</summary>
    public bool ReplaysOffered { get; set; }

    /// <summary>The folder of recorded runs, where the host keeps one; null where there is none.</summary>
    public string? ReplaysDirectory { get; set; }

    /// <summary>The file this run is being recorded to, or null.</summary>
    public string? CurrentReplay { get; set; }

    /// <summary>Asks the host to play a recorded run back from a frame, or from a little before its
    /// last game began when the frame is negative (it ends this run first); null where it cannot.</summary>
    public Action<string, int>? WatchReplay { get; set; }

    /// <summary>True where a real window shows the game.</summary>
    public bool HasWindow { get; set; }

    /// <summary>The game's own counts for the statistics printed at the end of a run.</summary>
    public RunStats Stats { get; } = new();
}
