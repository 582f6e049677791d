using Vexmoor.Engine.Core;
using Vexmoor.Engine.Prefs;

namespace Vexmoor.Engine.Hosting;

/// <summary>Writes the runtime's preferences at the end of every frame in which they changed, and once
/// more at exit. A failed write (reported once by the store) does not stop saving: the values stay in
/// memory and the store tries again at the next frame that changes them, and at exit.</summary>
public sealed class PreferencesSaver
{
    private readonly Runtime _runtime;

    public PreferencesSaver(Runtime runtime)
    {
        _runtime = runtime;
        runtime.FrameEnded += SaveChanges;
    }

    /// <summary>True while the last write failed; the next change (or the exit) tries again.</summary>
    public bool Failed => _runtime.Prefs is JsonFilePreferences { WriteFailing: true };

    /// <summary>The frame's save: writes when values changed since the last try.</summary>
    public void SaveChanges()
    {
        if (_runtime.Prefs is JsonFilePreferences { HasNewChanges: true } file)
            file.Save();
    }

    /// <summary>The exit's save: writes whatever is not on disk yet, a failed write's values included.</summary>
    public void SaveAtExit()
    {
        if (_runtime.Prefs is JsonFilePreferences { IsDirty: true } file)
            file.Save();
    }
}
