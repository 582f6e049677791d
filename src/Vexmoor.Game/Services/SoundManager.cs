using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>A sound and the volume it plays at.</summary>
public sealed class SoundRecord(AudioClip? clip, float volume = 1f)
{
    public AudioClip? clip = clip;
    public float volume = volume;
}

/// <summary>The sound service: background music and sound effects, each with an on/off preference
/// ("MusicPreference", "SoundPreference": 1 on, 0 off, on by default).</summary>
[ExecutionOrder(-100)]
public sealed class SoundManager : GameService<SoundManager>
{
    public const string MusicPreferenceKey = "MusicPreference";
    public const string SoundPreferenceKey = "SoundPreference";

    // Each sound already in progress lowers an automatically scaled sound by this share, so a burst of
    // pickups does not add up to a harsh peak.
    private const float ScalePerSoundInProgress = 0.3f;

    public SoundRecord? background;
    public SoundRecord? gameOver;
    public SoundRecord? coin;
    public SoundRecord? button;
    public SoundRecord? holeFilled;
    public SoundRecord? boardComplete;
    public SoundRecord? gateOut;
    public SoundRecord? gateBack;
    public SoundRecord? countdownTick;
    public SoundRecord? countdownLastTick;
    public SoundRecord? continued;

    private SoundRecord? _music;
    private bool _musicLoop = true;

    public event Action<bool>? MusicStatusChanged;
    public event Action<bool>? SoundStatusChanged;

    /// <summary>The music asked for last (kept while music is switched off), or null.</summary>
    public SoundRecord? CurrentMusic => _music;

    public bool IsMusicOff() => Prefs.GetInt(MusicPreferenceKey, 1) == 0;

    public bool IsSoundOff() => Prefs.GetInt(SoundPreferenceKey, 1) == 0;

    public void PlayMusic(SoundRecord? music, bool loop = true)
    {
        _music = music;
        _musicLoop = loop;
        if (music?.clip == null || IsMusicOff())
            return;
        Runtime.Audio.PlayMusic(music.clip, loop, Math.Clamp(music.volume, 0f, 1f));
    }

    public void StopMusic()
    {
        _music = null;
        Runtime.Audio.StopMusic();
    }

    /// <summary>Plays a sound once. With automatic scaling (not for special sounds) the volume drops as
    /// more sounds are in progress; <paramref name="maxVolumeScale"/> caps the scale.</summary>
    public void PlaySound(SoundRecord? sound, bool isSpecialSound = false, bool autoScaleVolume = true,
        float maxVolumeScale = 1f)
    {
        if (sound?.clip == null || IsSoundOff())
            return;
        float scale = maxVolumeScale;
        if (autoScaleVolume && !isSpecialSound)
            scale /= 1f + ScalePerSoundInProgress * Runtime.Audio.SoundsInProgress;
        Runtime.Audio.PlayOneShot(sound.clip, Math.Clamp(sound.volume * scale, 0f, 1f));
    }

    public void ToggleMusic()
    {
        bool on = IsMusicOff();
        Prefs.SetInt(MusicPreferenceKey, on ? 1 : 0);
        if (on)
        {
            if (_music?.clip != null)
                Runtime.Audio.PlayMusic(_music.clip, _musicLoop, Math.Clamp(_music.volume, 0f, 1f));
        }
        else
        {
            Runtime.Audio.StopMusic();
        }
        MusicStatusChanged?.Invoke(on);
    }

    public void ToggleSound()
    {
        bool on = IsSoundOff();
        Prefs.SetInt(SoundPreferenceKey, on ? 1 : 0);
        SoundStatusChanged?.Invoke(on);
    }
}
