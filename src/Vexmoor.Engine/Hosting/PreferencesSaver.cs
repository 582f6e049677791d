namespace Vexmoor.Engine;

/// <summary>Writes the runtime's preferences at the end of every frame in which they changed, and once
/// more at exit. After a failed write (already reported by the store) it stops writing: the game goes
/// on with the values in memory rather than retrying and warning every frame.</summary>
public sealed class PreferencesSaver
{
    private readonly Runtime _runtime;

    public PreferencesSaver(Runtime runtime)
    {
        _runtime = runtime;
        runtime.FrameEnded += SaveIfDirty;
    }

    /// <summary>True once a write has failed; nothing more is written.</summary>
    public bool Failed { get; private set; }

    public void SaveIfDirty()
    {
        if (Failed || _runtime.Prefs is not JsonFilePreferences file || !file.IsDirty)
            return;
        file.Save();
        if (file.IsDirty)
        {
            Failed = true;
            _runtime.Log.Warning("Preferences will be kept in memory only for the rest of this run");
        }
    }
}
