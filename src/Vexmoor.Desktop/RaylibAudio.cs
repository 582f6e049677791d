using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Vexmoor.Desktop;

/// <summary>Plays the game's sounds through the audio device. Each clip becomes a Sound once, with a
/// few aliases so the same clip can overlap itself; music is a stream fed from the clip's samples and
/// loops without a gap.</summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 6;
    private const int MusicChunkFrames = 4096;

    private sealed class ClipVoices
    {
        public Sound Main;
        public readonly List<Sound> Aliases = [];
    }

    private readonly ConditionalWeakTable<AudioClip, ClipVoices> _byClip = [];
    private readonly List<ClipVoices> _all = [];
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
        return new RaylibAudio();
    }

    public bool IsMusicPlaying => _musicClip != null;

    public int SoundsInProgress
    {
        get
        {
            int n = 0;
            foreach (var v in _all)
            {
                if (Raylib.IsSoundPlaying(v.Main))
                    n++;
                foreach (var a in v.Aliases)
                    if (Raylib.IsSoundPlaying(a))
                        n++;
            }
            return n;
        }
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (_paused || clip.Samples.Length == 0)
            return;
        var voices = Voices(clip);
        Sound free = default;
        bool found = false;
        if (!Raylib.IsSoundPlaying(voices.Main))
        {
            free = voices.Main;
            found = true;
        }
        else
        {
            foreach (var a in voices.Aliases)
            {
                if (!Raylib.IsSoundPlaying(a))
                {
                    free = a;
                    found = true;
                    break;
                }
            }
            if (!found && voices.Aliases.Count < VoicesPerClip)
            {
                free = Raylib.LoadSoundAlias(voices.Main);
                voices.Aliases.Add(free);
                found = true;
            }
        }
        if (!found)
            return; // every voice of this clip is busy: the newest repeat is dropped
        Raylib.SetSoundVolume(free, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(free);
    }

    private ClipVoices Voices(AudioClip clip)
    {
        if (_byClip.TryGetValue(clip, out var v))
            return v;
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
            v = new ClipVoices { Main = Raylib.LoadSoundFromWave(wave) };
        }
        _byClip.Add(clip, v);
        _all.Add(v);
        return v;
    }

    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        StopMusic();
        if (clip.Samples.Length == 0)
            return;
        _music = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        _musicClip = clip;
        _musicLoop = loop;
        _musicPosition = 0;
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        Raylib.SetAudioStreamVolume(_music, _musicVolume);
        Feed();
        Raylib.PlayAudioStream(_music);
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
        foreach (var v in _all)
        {
            Apply(v.Main);
            foreach (var a in v.Aliases)
                Apply(a);
        }

        void Apply(Sound s)
        {
            if (paused)
                Raylib.PauseSound(s);
            else
                Raylib.ResumeSound(s);
        }
    }

    private void Feed()
    {
        var clip = _musicClip;
        if (clip == null)
            return;
        while (Raylib.IsAudioStreamProcessed(_music))
        {
            var src = clip.Samples;
            int n = 0;
            while (n < _chunk.Length)
            {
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
            if (n == 0)
            {
                StopMusic();
                return;
            }
            Array.Clear(_chunk, n, _chunk.Length - n);
            fixed (float* p = _chunk)
                Raylib.UpdateAudioStream(_music, p, _chunk.Length);
        }
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var v in _all)
        {
            foreach (var a in v.Aliases)
                Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Main);
        }
        _all.Clear();
        Raylib.CloseAudioDevice();
    }
}
