
/*
 * Covers the services reached through a static Instance (score, coins and sound) and the sounds
 * made by SoundSynth. Most tests build a GameTestScene and then use its services, reading results
 * from the runtime's preferences, from the services' events or from the recorded audio. The volume
 * test needs the loudness of each shot and a chosen number of running sounds, so it builds a bare
 * runtime around RecordingAudio. Instance is shared static state, so the class belongs to the
 * GameStatics collection, whose tests do not run in parallel with each other.
 */
namespace Vexmoor.Game.Tests;

[Collection("GameStatics")]
public class ServiceTests
{
    /// <summary>Keeps the volume of every sound played.</summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<(string Clip, float Volume)> Shots = [];
        public AudioClip? Music;
        /// <summary>
        /// Set by the test to pretend that sounds are still running; playing a shot does not raise
        /// it.
        /// </summary>
        public int InProgress;
        public bool IsMusicPlaying => Music != null;
        public int SoundsInProgress => InProgress;
        public void PlayOneShot(AudioClip clip, float volume) => Shots.Add((clip.Name, volume));
        public void PlayMusic(AudioClip clip, bool loop, float volume) => Music = clip;
        public void StopMusic() => Music = null;
        public void SetMusicVolume(float volume) { }
        public void Update(float dt) { }
    }

    [Fact]
    public void The_first_service_stays_through_reloads_and_a_later_duplicate_removes_its_own_object()
    {
        var scene = GameTestScene.Create();
        var score = GameTestScene.Score;
        var coins = GameTestScene.Coins;
        var sound = GameTestScene.Sound;
        // The second CoinManager sees a live one of the same runtime and destroys its own object
        // while being added, so no frame has to run before the checks.
        var duplicate = new GameObject(scene.Runtime, "Again").AddComponent<CoinManager>();
        Assert.True(duplicate.GameObject.IsDestroyed);
        Assert.Same(coins, CoinManager.Instance);

        scene.GameManager.RestartGame(0f);
        scene.Run(2);
        Assert.Same(score, ScoreManager.Instance);
        Assert.Same(coins, CoinManager.Instance);
        Assert.Same(sound, SoundManager.Instance);
        Assert.False(score.IsDestroyed);
        Assert.Equal(1, scene.Runtime.Objects.Count(o => o.GetComponent<CoinManager>() != null));
    }

    [Fact]
    public void A_service_of_another_runtime_or_a_destroyed_one_is_replaced()
    {
        var first = GameTestScene.Create();
        var oldCoins = GameTestScene.Coins;
        // The old CoinManager is still alive but belongs to another runtime, so the newcomer takes
        // over Instance and the old one is left undestroyed.
        var rt = new Runtime();
        var fresh = new GameObject(rt, "Coins").AddComponent<CoinManager>();
        Assert.Same(fresh, CoinManager.Instance);
        Assert.False(oldCoins.IsDestroyed);

        rt.Destroy(fresh.GameObject);
        // Instance reads as null once its object is destroyed, which leaves the place open for a
        // service of any runtime, here the first one again.
        Assert.Null(CoinManager.Instance);
        var again = new GameObject(first.Runtime, "Coins").AddComponent<CoinManager>();
        Assert.Same(again, CoinManager.Instance);
    }

    [Fact]
    public void Coins_start_at_the_initial_amount_are_stored_and_never_go_below_zero()
    {
        var scene = GameTestScene.Create();
        var coins = GameTestScene.Coins;
        var seen = new List<int>();
        coins.CoinsUpdated += seen.Add;
        Assert.Equal(60, coins.Coins);
        // The starting 60 is not written to the preferences; the key appears with the first
        // change.
        Assert.False(scene.Runtime.Prefs.HasKey(CoinManager.CoinsKey));

        // Both refusals leave the amount and the listeners alone: 61 is more than the 60 held, and
        // a negative amount is no removal.
        Assert.False(coins.RemoveCoins(61));
        Assert.False(coins.RemoveCoins(-5));
        Assert.Empty(seen);
        Assert.True(coins.RemoveCoins(50));
        Assert.Equal(10, scene.Runtime.Prefs.GetInt(CoinManager.CoinsKey));
        // Adding a negative amount is allowed but stops at the floor: 10 - 50 gives 0, not -40.
        coins.AddCoins(-50);
        Assert.Equal(0, coins.Coins);
        coins.AddCoins(int.MaxValue);
        // The sum stays at the largest integer instead of wrapping, and the event is still raised,
        // which is why that value stands twice in seen.
        coins.AddCoins(5);
        Assert.Equal(int.MaxValue, coins.Coins);
        Assert.Equal([10, 0, int.MaxValue, int.MaxValue], seen);
    }

    [Fact]
    public void Sound_and_music_preferences_default_on_toggle_store_and_gate_playing()
    {
        var scene = GameTestScene.Create();
        var sound = GameTestScene.Sound;
        var prefs = scene.Runtime.Prefs;
        var audio = scene.Audio;
        var soundEvents = new List<bool>();
        var musicEvents = new List<bool>();
        sound.SoundStatusChanged += soundEvents.Add;
        sound.MusicStatusChanged += musicEvents.Add;
        Assert.False(sound.IsSoundOff());
        Assert.False(sound.IsMusicOff());

        sound.ToggleSound();
        // The fallback of 1 differs from the expected 0, so the check passes only if the value was
        // really stored.
        Assert.Equal(0, prefs.GetInt(SoundManager.SoundPreferenceKey, 1));
        sound.PlaySound(sound.coin);
        Assert.Empty(audio.Played);
        sound.ToggleSound();
        sound.PlaySound(sound.coin);
        Assert.Equal(["coin"], audio.Played);
        Assert.Equal([false, true], soundEvents);

        sound.PlayMusic(sound.background);
        Assert.Same(SoundSynth.Background, audio.Music);
        sound.ToggleMusic();
        Assert.Null(audio.Music);
        Assert.True(sound.IsMusicOff());
        // Asked for while music is off, the tune stays silent but is remembered: the next toggle
        // starts it without another PlayMusic.
        sound.PlayMusic(sound.background);
        Assert.Null(audio.Music);
        sound.ToggleMusic();
        Assert.Same(SoundSynth.Background, audio.Music);
        Assert.Equal(1, prefs.GetInt(SoundManager.MusicPreferenceKey, 0));
        Assert.Equal([false, true], musicEvents);
    }

    [Fact]
    public void Automatic_scaling_lowers_ordinary_sounds_as_more_play_but_not_special_ones()
    {
        var audio = new RecordingAudio();
        var rt = new Runtime(new RuntimeOptions { Audio = audio });
        GameStatics.Reset();
        var sound = new GameObject(rt, "Sound").AddComponent<SoundManager>(SoundSynth.Fill);
        var coin = new SoundRecord(SoundSynth.Coin, 0.8f);

        sound.PlaySound(coin);
        // With four sounds running, the next ordinary shot must fall below 0.8 * 0.6 = 0.48, yet
        // stay audible.
        audio.InProgress = 4;
        sound.PlaySound(coin);
        sound.PlaySound(coin, isSpecialSound: true);
        // Without automatic scaling only the given scale counts: 0.8 * 0.5 = 0.4, however many
        // sounds are running.
        sound.PlaySound(coin, autoScaleVolume: false, maxVolumeScale: 0.5f);
        var v = audio.Shots.Select(s => s.Volume).ToArray();
        Assert.Equal(0.8f, v[0], 4);
        Assert.True(v[1] < v[0] * 0.6f && v[1] > 0f);
        Assert.Equal(0.8f, v[2], 4);
        Assert.Equal(0.4f, v[3], 4);
    }

    [Fact]
    public void The_made_sounds_are_short_soft_edged_and_within_range()
    {
        (AudioClip Clip, float MaxSeconds)[] clips =
            [(SoundSynth.Coin, 0.5f), (SoundSynth.Button, 0.1f), (SoundSynth.GameOver, 2f), (SoundSynth.Background, 12f)];
        foreach (var (clip, max) in clips)
        {
            Assert.InRange(clip.Length, 0.03f, max);
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 0.9f);
            // A waveform that starts or ends far from zero jumps there, and the jump is heard as a
            // click.
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f, $"{clip.Name} starts with a click");
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.02f, $"{clip.Name} ends with a click");
        }
        Assert.True(SoundSynth.Background.Length > 6f, "the background tune lasts a few bars");
    }
}
