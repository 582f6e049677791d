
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

    private GameSettings? _settings;

    protected override void ServiceAwake()
    {
        _settings = GameSettings.For(Runtime);
        _settings.Changed += OnSettingChanged;
    }

    protected override void OnDestroy()
    {
        if (_settings != null)
            _settings.Changed -= OnSettingChanged;
        base.OnDestroy();
    }

    // The player's volume sliders scale every sound and the music (1 when there are no settings).
    private float EffectsVolume => _settings?.EffectsVolume ?? 1f;
    private float MusicVolume => _settings?.MusicVolume ?? 1f;

    private void OnSettingChanged(Setting s)
    {
        if (s == Setting.MusicVolume && _music != null)
            Runtime.Audio.SetMusicVolume(Math.Clamp(_music.volume * MusicVolume, 0f, 1f));
    }

    public bool IsMusicOff() => Prefs.GetInt(MusicPreferenceKey, 1) == 0;

    public bool IsSoundOff() => Prefs.GetInt(SoundPreferenceKey, 1) == 0;

    public void PlayMusic(SoundRecord? music, bool loop = true)
    {
        _music = music;
        _musicLoop = loop;
        if (music?.clip == null || IsMusicOff())
            return;
        Runtime.Audio.PlayMusic(music.clip, loop, Math.Clamp(music.volume * MusicVolume, 0f, 1f));
    }

    public void StopMusic()
    {
        _music = null;
        Runtime.Audio.StopMusic();
    }

    /// <summary>The button click every button plays (not special, volume scaled by the plays in
    /// progress, scale 1), when there is a sound service.</summary>
    public static void PlayButtonClick()
    {
        var sound = Instance;
        sound?.PlaySound(sound.button, false, true, 1f);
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
        float volume = Math.Clamp(sound.volume * scale * EffectsVolume, 0f, 1f);
        if (volume <= 0f)
            return;
        Runtime.Audio.PlayOneShot(sound.clip, volume);
    }

    public void ToggleMusic()
    {
        bool on = IsMusicOff();
        Prefs.SetInt(MusicPreferenceKey, on ? 1 : 0);
        if (on)
        {
            if (_music?.clip != null)
                Runtime.Audio.PlayMusic(_music.clip, _musicLoop, Math.Clamp(_music.volume * MusicVolume, 0f, 1f));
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
