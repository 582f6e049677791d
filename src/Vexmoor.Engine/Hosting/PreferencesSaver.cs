using Vexmoor.Engine.Core;
using Vexmoor.Engine.Prefs;

namespace Vexmoor.Engine.Hosting;

/// <summary>Writes the runtime's preferences after every frame in which they changed, and once more at
/// exit. A preferences file is written by a thread of its own, so that the frame neither waits for the
/// disk nor allocates for the write; what the write brings back is taken in at a later frame's end.
/// A failed write (reported once by the store) does not stop saving: the values stay in memory and the
/// store tries again at the next frame that changes them, and at exit.</summary>
public sealed class PreferencesSaver
{
    private readonly Runtime _runtime;

    public PreferencesSaver(Runtime runtime)
    {
        _runtime = runtime;
        (runtime.Prefs as JsonFilePreferences)?.StartWriter();
        runtime.FrameEnded += SaveChanges;
    }

    /// <summary>True while the last write failed; the next change (or the exit) tries again.</summary>
    public bool Failed => _runtime.Prefs is JsonFilePreferences { WriteFailing: true };

    /// <summary>The frame's save: hands changed values to the writer, and takes in a finished write.</summary>
    public void SaveChanges()
    {
        if (_runtime.Prefs is JsonFilePreferences file && (file.HasNewChanges || file.WriteInProgress))
            file.SaveInBackground();
    }

    /// <summary>Waits until a write under way is on disk and taken in.</summary>
    public void WaitForWrite() => (_runtime.Prefs as JsonFilePreferences)?.Flush();

    /// <summary>The exit's save: waits for the writer, then writes whatever is not on disk yet, a failed
    /// write's values included.</summary>
    public void SaveAtExit()
    {
        if (_runtime.Prefs is not JsonFilePreferences file)
            return;
        file.StopWriter();
        if (file.IsDirty)
            file.Save();
    }
}
