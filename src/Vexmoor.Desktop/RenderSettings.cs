namespace Vexmoor.Desktop;

/// <summary>What the player's settings ask of the renderer, kept current by the host as the settings
/// change. The window's multisampling can only be chosen when the window is made (<see cref="MsaaWindow"/>);
/// a renderer with its own antialiasing methods reads <see cref="Antialiasing"/> every frame.</summary>
internal sealed class RenderSettings
{
    /// <summary>Off, the cheap default, or the best method the renderer has.</summary>
    public AntialiasLevel Antialiasing { get; set; } = AntialiasLevel.Default;

    /// <summary>Whether the window was made with 4x multisampling.</summary>
    public bool MsaaWindow { get; init; }

    /// <summary>Raised when <see cref="Antialiasing"/> changes.</summary>
    public event Action<AntialiasLevel>? Changed;

    public void Set(AntialiasLevel level)
    {
        if (level == Antialiasing)
            return;
        Antialiasing = level;
        Changed?.Invoke(level);
    }
}
