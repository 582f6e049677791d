using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Hosting;

/// <summary>What the host offers beyond the frame: the calendar (for daily rewards and rating
/// requests; game time never comes from here), opening web pages, and pictures of the screen.
/// Headless runs keep the defaults: a fixed calendar, no browser, no pictures.</summary>
public sealed class PlatformServices
{
    /// <summary>The current date and time, UTC. Fixed unless the host sets it.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Opens an https address in the user's browser; returns false when it cannot.</summary>
    public Func<Uri, bool> OpenUrl { get; set; } = static _ => false;

    /// <summary>A picture of the frame of play, or null where nothing is drawn. A window host returns a
    /// picture it holds (<see cref="Texture2D.IsHeld"/>) and fills it with the scene of the frame being
    /// made, without the interface over it.</summary>
    public Func<Texture2D?> CaptureFrame { get; set; } = static () => null;

    /// <summary>A small picture of the frame of play for a clip, 1/scale of the window's size, or null
    /// where the host offers none (then the game shrinks a <see cref="CaptureFrame"/>). The picture
    /// handed in is one the host gave before and may be filled again instead of making a new one.</summary>
    public Func<Texture2D?, int, Texture2D?> CaptureClipFrame { get; set; } = static (_, _) => null;

    /// <summary>Writes a picture as a PNG file; returns false when it cannot.</summary>
    public Func<Texture2D, string, bool> SavePng { get; set; } = static (_, _) => false;

    /// <summary>Writes a picture to share as an opaque PNG with a card of the game's figures drawn over
    /// it; null where the host has no such drawing (then the picture is saved as it is).</summary>
    public Func<Texture2D, ShareCard, string, bool>? SaveSharePicture { get; set; }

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

/// <summary>The card drawn over a shared picture: a heading and lines of label and value.</summary>
public sealed record ShareCard(string Heading, IReadOnlyList<KeyValuePair<string, string>> Lines);
