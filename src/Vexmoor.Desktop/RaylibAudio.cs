using Raylib_cs;

namespace Vexmoor.Desktop;

/// <summary>Plays the game's sounds through the audio device. Each clip becomes a Sound once, with a
/// few aliases so the same clip can overlap itself; music is a stream fed from the clip's samples and
/// loops without a gap.</summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int AliasesPerClip = 6;
    private const int VoicesPerClip = 1 + AliasesPerClip;
    private const int MusicChunkFrames = 4096;
    /// <summary>Clips there is room for before the tables grow (the game plays 11).</summary>
    private const int ClipRoom = 32;

    // The clips played so far (kept for the device's life, as their sounds are) and their voices: the
    // clip's sound first, then its aliases, VoicesPerClip places per clip. Tables made once, so that the
    // first play of a clip or its first overlap, in play, allocates nothing.
    private AudioClip?[] _clips = new AudioClip?[ClipRoom];
    private Sound[] _voices = new Sound[ClipRoom * VoicesPerClip];
    private int[] _voiceCounts = new int[ClipRoom];
    private int _clipCount;
    private AudioStream _music;
    private AudioClip? _musicClip;
    private bool _musicLoop;
    private int _musicPosition;
    private float _musicVolume = 1f;
    private bool _paused;
    private readonly float[] _chunk = new float[MusicChunkFrames];

    private RaylibAudio()
    {
    }

    /// <summary>Opens the audio device; null when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return null;
        Raylib.SetAudioStreamBufferSizeDefault(MusicChunkFrames);
        BindCalls();
        return new RaylibAudio();
    }

    /// <summary>Makes each native call that play, pause and music make once, on a silent one-sample
    /// sound and a stream: the first call of a native function in a process costs a small allocation
    /// (its binding), which would otherwise fall on the frame of a clip's first overlap or the first
    /// pause.</summary>
    private static void BindCalls()
    {
        float silence = 0f;
        var sound = Raylib.LoadSoundFromWave(new Wave
        {
            SampleCount = 1,
            SampleRate = 44100,
            SampleSize = 32,
            Channels = 1,
            Data = &silence,
        });
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, 0f);
        Raylib.PlaySound(alias);
        Raylib.PauseSound(alias);
        Raylib.ResumeSound(alias);
        Raylib.IsSoundPlaying(alias);
        Raylib.UnloadSoundAlias(alias);
        Raylib.UnloadSound(sound);

        var stream = Raylib.LoadAudioStream(44100, 32, 1);
        Raylib.SetAudioStreamVolume(stream, 0f);
        Raylib.IsAudioStreamProcessed(stream);
        Raylib.UpdateAudioStream(stream, &silence, 1);
        Raylib.PlayAudioStream(stream);
        Raylib.PauseAudioStream(stream);
        Raylib.ResumeAudioStream(stream);
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }

    /// <summary>
    /// Tells whether a track is loaded, so music that is paused still counts as playing.
    /// </summary>
    public bool IsMusicPlaying => _musicClip != null;

    public int SoundsInProgress
    {
        get
        {
            int n = 0;
            for (int c = 0; c < _clipCount; c++)
            {
                for (int i = 0; i < _voiceCounts[c]; i++)
                    if (Raylib.IsSoundPlaying(_voices[c * VoicesPerClip + i]))
                        n++;
            }
            return n;
        }
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (_paused || clip.Samples.Length == 0)
            return;
        int c = Slot(clip), first = c * VoicesPerClip, count = _voiceCounts[c];
        int free = -1;
        for (int i = 0; i < count && free < 0; i++)
            if (!Raylib.IsSoundPlaying(_voices[first + i]))
                free = first + i;
        if (free < 0 && count < VoicesPerClip)
        {
            free = first + count;
            _voices[free] = Raylib.LoadSoundAlias(_voices[first]);
            _voiceCounts[c] = count + 1;
        }
        if (free < 0)
            return; // every voice of this clip is busy: the newest repeat is dropped
        Raylib.SetSoundVolume(_voices[free], Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(_voices[free]);
    }

    /// <summary>The voices a clip has so far (its sound and its aliases); 0 for one never played.</summary>
    internal int VoiceCount(AudioClip clip)
    {
        for (int i = 0; i < _clipCount; i++)
            if (ReferenceEquals(_clips[i], clip))
                return _voiceCounts[i];
        return 0;
    }

    /// <summary>The clip's place in the tables, its sound made on its first play.</summary>
    private int Slot(AudioClip clip)
    {
        for (int i = 0; i < _clipCount; i++)
            if (ReferenceEquals(_clips[i], clip))
                return i;
        if (_clipCount == _clips.Length)
        {
            Array.Resize(ref _clips, _clips.Length * 2);
            Array.Resize(ref _voices, _voices.Length * 2);
            Array.Resize(ref _voiceCounts, _voiceCounts.Length * 2);
        }
        int c = _clipCount++;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // The sound copies the samples; the wave stays ours.
            _voices[c * VoicesPerClip] = Raylib.LoadSoundFromWave(wave);
        }
        _clips[c] = clip;
        _voiceCounts[c] = 1;
        return c;
    }

    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        StopMusic();
        // Feed relies on this check: a looping clip with no samples would keep wrapping to
        // position 0 and never fill its chunk.
        if (clip.Samples.Length == 0)
            return;
        _music = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        _musicClip = clip;
        _musicLoop = loop;
        _musicPosition = 0;
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        Raylib.SetAudioStreamVolume(_music, _musicVolume);
        // Fills the stream's empty buffers before playback starts, so the music does not open with
        // silence.
        Feed();
        Raylib.PlayAudioStream(_music);
        // Music started during a pause is loaded and held at its beginning until SetPaused(false)
        // resumes it.
        if (_paused)
            Raylib.PauseAudioStream(_music);
    }

    public void StopMusic()
    {
        if (_musicClip == null)
            return;
        Raylib.StopAudioStream(_music);
        Raylib.UnloadAudioStream(_music);
        _musicClip = null;
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        if (_musicClip != null)
            Raylib.SetAudioStreamVolume(_music, _musicVolume);
    }

    public void Update(float dt) => Feed();

    /// <summary>Pauses or resumes everything (the game's pause and window focus).</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
            return;
        _paused = paused;
        if (_musicClip != null)
        {
            if (paused)
                Raylib.PauseAudioStream(_music);
            else
                Raylib.ResumeAudioStream(_music);
        }
        for (int c = 0; c < _clipCount; c++)
        {
            for (int i = 0; i < _voiceCounts[c]; i++)
            {
                var s = _voices[c * VoicesPerClip + i];
                if (paused)
                    Raylib.PauseSound(s);
                else
                    Raylib.ResumeSound(s);
            }
        }
    }

    private void Feed()
    {
        var clip = _musicClip;
        if (clip == null)
            return;
        // More than one buffer can be free after a slow frame, so chunks are sent until the stream
        // needs no more.
        while (Raylib.IsAudioStreamProcessed(_music))
        {
            var src = clip.Samples;
            int n = 0;
            while (n < _chunk.Length)
            {
                // Wrapping inside a chunk is what makes the loop seamless. A looping clip of 3000
                // samples fills a chunk of 4096 with all 3000 and then the first 1096, and the
                // next chunk starts at 1096.
                if (_musicPosition >= src.Length)
                {
                    if (!_musicLoop)
                        break;
                    _musicPosition = 0;
                }
                int take = Math.Min(_chunk.Length - n, src.Length - _musicPosition);
                Array.Copy(src, _musicPosition, _chunk, n, take);
                n += take;
                _musicPosition += take;
            }
            // Reached only without looping, once the samples have run out. A clip of 5000 sends
            // 4096, then 904 padded with silence, and the next free buffer stops the music.
            if (n == 0)
            {
                StopMusic();
                return;
            }
            // Clears what the previous chunk left behind the last samples, which would otherwise
            // be heard again.
            Array.Clear(_chunk, n, _chunk.Length - n);
            fixed (float* p = _chunk)
                Raylib.UpdateAudioStream(_music, p, _chunk.Length);
        }
    }

    public void Dispose()
    {
        StopMusic();
        for (int c = 0; c < _clipCount; c++)
        {
            int first = c * VoicesPerClip;
            for (int i = 1; i < _voiceCounts[c]; i++)
                Raylib.UnloadSoundAlias(_voices[first + i]);
            Raylib.UnloadSound(_voices[first]);
            _clips[c] = null;
        }
        _clipCount = 0;
        Raylib.CloseAudioDevice();
    }
}
