namespace Vexmoor.Engine.Audio;

/// <summary>A sound as mono PCM samples in -1..1, made in code.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Where sounds are played. The desktop plays them through its audio device; tests and
/// machines without one use the silent backend.</summary>
public interface IAudioBackend
{
    /// <summary>Plays a clip once at a volume of 0 to 1.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    void PlayMusic(AudioClip clip, bool loop, float volume);
    void StopMusic();
    void SetMusicVolume(float volume);
    bool IsMusicPlaying { get; }

    /// <summary>Sounds started and not yet finished (the sound service scales volume by it).</summary>
    int SoundsInProgress { get; }

    /// <summary>Called once a frame by the host (streams music, retires finished sounds).</summary>
    void Update(float dt);
}

/// <summary>Silent backend that still keeps the books (what played, what is in progress).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    // Both lists are made at their working size (the names of the last thousand, more sounds at once
    // than a busy moment plays), so that a sound played in play allocates nothing.
    private const int KeptNames = 1000;
    private readonly List<(float Left, AudioClip Clip)> _playing = new(64);

    public List<string> Played { get; } = new(KeptNames + 1);
    public AudioClip? Music { get; private set; }
    public bool IsMusicPlaying => Music != null;
    public int SoundsInProgress => _playing.Count;
    public float MusicVolume { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        Played.Add(clip.Name);
        if (Played.Count > KeptNames)
            Played.RemoveRange(0, KeptNames / 2);
        _playing.Add((clip.Length, clip));
    }

    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        Music = clip;
        MusicVolume = volume;
    }

    public void StopMusic() => Music = null;

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void Update(float dt)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var (left, clip) = _playing[i];
            left -= dt;
            if (left <= 0)
                _playing.RemoveAt(i);
            else
                _playing[i] = (left, clip);
        }
    }
}
