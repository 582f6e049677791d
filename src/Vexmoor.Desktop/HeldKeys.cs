namespace Vexmoor.Desktop;

/// <summary>Keys that were down when a round of play ended (a death, time running out). Until each is
/// let go it does nothing on the screens that follow: arrows held while tilting must not run through
/// the game-over menu on key repeat, nor a held Enter press the button that comes up selected.</summary>
internal sealed class HeldKeys<TKey> where TKey : notnull
{
    private readonly TKey[] _watched;
    private readonly HashSet<TKey> _held = [];
    private bool _wasPlaying;

    public HeldKeys(IEnumerable<TKey> watched) => _watched = [.. watched];

    /// <summary>Call once a frame before reading presses: whether a round is being played, and which
    /// keys are down now.</summary>
    public void Update(bool playing, Func<TKey, bool> isDown)
    {
        ArgumentNullException.ThrowIfNull(isDown);
        if (_wasPlaying && !playing)
        {
            foreach (var k in _watched)
            {
                if (isDown(k))
                    _held.Add(k);
            }
        }
        _wasPlaying = playing;
        if (_held.Count == 0)
            return;
        foreach (var k in _watched)
        {
            if (_held.Contains(k) && !isDown(k))
                _held.Remove(k);
        }
    }

    /// <summary>The key has been down since play ended: its presses and repeats are ignored.</summary>
    public bool Blocks(TKey key) => _held.Contains(key);
}
