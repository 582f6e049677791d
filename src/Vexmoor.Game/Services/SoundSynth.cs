
namespace Vexmoor;

/// <summary>The game's sounds, made in code: soft sine voices with a touch of overtone, short attacks
/// and smooth decays so nothing clicks or rasps. Made once per process and shared.</summary>
public static class SoundSynth
{
    public const int EffectRate = 44100;
    public const int MusicRate = 22050;

    private static readonly Lazy<AudioClip> CoinClip = new(MakeCoin);
    private static readonly Lazy<AudioClip> GameOverClip = new(MakeGameOver);
    private static readonly Lazy<AudioClip> ButtonClip = new(MakeButton);
    private static readonly Lazy<AudioClip> BackgroundClip = new(MakeBackground);
    private static readonly Lazy<AudioClip> HoleClip = new(MakeHole);
    private static readonly Lazy<AudioClip> BoardClip = new(MakeBoard);
    private static readonly Lazy<AudioClip> GateClip = new(() => MakeGate(rising: true));
    private static readonly Lazy<AudioClip> GateBackClip = new(() => MakeGate(rising: false));
    private static readonly Lazy<AudioClip> TickClip = new(() => MakeTick(Note(3)));
    private static readonly Lazy<AudioClip> LastTickClip = new(() => MakeTick(Note(10)));
    private static readonly Lazy<AudioClip> ContinueClip = new(MakeContinue);

    public static AudioClip Coin => CoinClip.Value;
    public static AudioClip GameOver => GameOverClip.Value;
    public static AudioClip Button => ButtonClip.Value;
    public static AudioClip Background => BackgroundClip.Value;
    public static AudioClip HoleFilled => HoleClip.Value;
    public static AudioClip BoardComplete => BoardClip.Value;
    public static AudioClip GateOut => GateClip.Value;
    public static AudioClip GateBack => GateBackClip.Value;
    public static AudioClip CountdownTick => TickClip.Value;
    public static AudioClip CountdownLastTick => LastTickClip.Value;
    public static AudioClip Continued => ContinueClip.Value;

    /// <summary>Frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    // A bright two-note chime: B5 then E6, bell-like decay.
    private static AudioClip MakeCoin()
    {
        var s = new float[(int)(0.42f * EffectRate)];
        AddTone(s, EffectRate, 0f, 0.12f, Note(14), 0.45f, attack: 0.004f, decay: 0.05f, overtone: 0.25f);
        AddTone(s, EffectRate, 0.075f, 0.34f, Note(19), 0.5f, attack: 0.004f, decay: 0.11f, overtone: 0.25f);
        return new AudioClip("coin", Finish(s, 0.8f), EffectRate);
    }

    // A falling phrase: G4, E4, C4, then a low G3 that fades out.
    private static AudioClip MakeGameOver()
    {
        var s = new float[(int)(1.5f * EffectRate)];
        int[] notes = [-2, -5, -9, -14];
        float[] starts = [0f, 0.22f, 0.44f, 0.70f];
        float[] lengths = [0.26f, 0.26f, 0.30f, 0.80f];
        for (int i = 0; i < notes.Length; i++)
            AddTone(s, EffectRate, starts[i], lengths[i], Note(notes[i]), 0.42f, attack: 0.01f,
                decay: lengths[i] * 0.55f, overtone: 0.35f, vibrato: i == notes.Length - 1 ? 4.5f : 0f);
        return new AudioClip("gameover", Finish(s, 0.75f), EffectRate);
    }

    // A short soft click: a quick falling blip with a pinch of noise at its start.
    private static AudioClip MakeButton()
    {
        int n = (int)(0.05f * EffectRate);
        var s = new float[n];
        uint noise = 0x1234567u;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)EffectRate;
            float f = 1600f - 9000f * t;
            phase += 2 * Math.PI * f / EffectRate;
            float env = MathF.Exp(-t / 0.012f) * MathF.Min(1f, t / 0.001f);
            noise = noise * 1664525u + 1013904223u;
            float nz = ((noise >> 9) / 8388608f - 1f) * MathF.Exp(-t / 0.003f) * 0.25f;
            s[i] = (float)(Math.Sin(phase) * 0.5 + nz) * env;
        }
        return new AudioClip("button", Finish(s, 0.6f), EffectRate);
    }

    // A ball settles in a hole: a soft low "plop" that bends up, then a quiet fifth above.
    private static AudioClip MakeHole()
    {
        var s = new float[(int)(0.36f * EffectRate)];
        AddSweep(s, EffectRate, 0f, 0.12f, Note(-9), Note(-2), 0.5f, decay: 0.06f);
        AddTone(s, EffectRate, 0.08f, 0.26f, Note(5), 0.3f, attack: 0.005f, decay: 0.08f, overtone: 0.2f);
        return new AudioClip("hole", Finish(s, 0.7f), EffectRate);
    }

    // A board is done: a quick rising arpeggio C5 E5 G5 C6 that rings out.
    private static AudioClip MakeBoard()
    {
        var s = new float[(int)(0.95f * EffectRate)];
        int[] notes = [3, 7, 10, 15];
        for (int i = 0; i < notes.Length; i++)
            AddTone(s, EffectRate, i * 0.085f, i == notes.Length - 1 ? 0.6f : 0.3f, Note(notes[i]), 0.4f, attack: 0.004f,
                decay: i == notes.Length - 1 ? 0.22f : 0.09f, overtone: 0.3f);
        return new AudioClip("board", Finish(s, 0.8f), EffectRate);
    }

    // Through the gate: an airy sweep, up onto the chain or down back onto the board.
    private static AudioClip MakeGate(bool rising)
    {
        var s = new float[(int)(0.32f * EffectRate)];
        float lo = Note(-5), hi = Note(7);
        AddSweep(s, EffectRate, 0f, 0.3f, rising ? lo : hi, rising ? hi : lo, 0.35f, decay: 0.12f);
        AddSweep(s, EffectRate, 0.02f, 0.28f, (rising ? lo : hi) * 1.5f, (rising ? hi : lo) * 1.5f, 0.15f, decay: 0.1f);
        return new AudioClip(rising ? "gate" : "gateback", Finish(s, 0.6f), EffectRate);
    }

    // One of the countdown's last seconds: a short wooden tick (the last one higher).
    private static AudioClip MakeTick(float freq)
    {
        var s = new float[(int)(0.09f * EffectRate)];
        AddTone(s, EffectRate, 0f, 0.09f, freq, 0.5f, attack: 0.002f, decay: 0.02f, overtone: 0.5f);
        return new AudioClip("tick", Finish(s, 0.65f), EffectRate);
    }

    // The continue is paid: two bright rising notes, G5 then D6, with a long tail.
    private static AudioClip MakeContinue()
    {
        var s = new float[(int)(0.6f * EffectRate)];
        AddTone(s, EffectRate, 0f, 0.2f, Note(10), 0.4f, attack: 0.004f, decay: 0.07f, overtone: 0.3f);
        AddTone(s, EffectRate, 0.1f, 0.48f, Note(17), 0.45f, attack: 0.004f, decay: 0.16f, overtone: 0.3f, vibrato: 5f);
        return new AudioClip("continue", Finish(s, 0.75f), EffectRate);
    }

    /// <summary>Adds a sine gliding from one frequency to another, with a short attack and an
    /// exponential decay, faded at its end.</summary>
    private static void AddSweep(float[] s, int rate, float start, float length, float from, float to, float amp, float decay)
    {
        int i0 = (int)(start * rate);
        int n = Math.Min((int)(length * rate), s.Length - i0);
        int fade = Math.Max(1, Math.Min(n, (int)(0.015f * rate)));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float f = from * MathF.Pow(to / from, i / (float)Math.Max(1, n - 1));
            phase += 2 * Math.PI * f / rate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / decay);
            int left = n - i;
            if (left < fade)
                env *= left / (float)fade;
            s[i0 + i] += (float)Math.Sin(phase) * amp * env;
        }
    }

    // A gentle looping tune: four bars (C, A minor, F, G) at 96 beats a minute, a soft bass on each
    // bar and an arpeggio of eighth notes; every note has ended by the end of the loop.
    private static AudioClip MakeBackground()
    {
        const float beat = 60f / 96f;
        const float bar = 4 * beat;
        var s = new float[(int)(4 * bar * MusicRate)];
        int[][] chords =
        [
            [-9, -5, -2, 3],   // C4 E4 G4 C5
            [-12, -9, -5, 0],  // A3 C4 E4 A4
            [-16, -12, -9, -4],// F3 A3 C4 F4
            [-14, -10, -7, -2],// G3 B3 D4 G4
        ];
        int[] pattern = [0, 1, 2, 3, 2, 1, 2, 1];
        for (int b = 0; b < 4; b++)
        {
            float start = b * bar;
            var chord = chords[b];
            AddTone(s, MusicRate, start, bar * 0.95f, Note(chord[0] - 12), 0.22f, attack: 0.03f, decay: bar * 0.5f, overtone: 0.15f);
            for (int e = 0; e < 8; e++)
            {
                int note = chord[pattern[e]] + 12;
                AddTone(s, MusicRate, start + e * beat / 2, beat * 0.9f, Note(note), 0.12f, attack: 0.01f,
                    decay: beat * 0.35f, overtone: 0.2f);
            }
        }
        return new AudioClip("background", Finish(s, 0.5f), MusicRate);
    }

    /// <summary>Adds one note: a sine with an octave overtone, a short linear attack, an exponential
    /// decay and a short fade at its end so it stops without a click.</summary>
    private static void AddTone(float[] s, int rate, float start, float length, float freq, float amp,
        float attack, float decay, float overtone, float vibrato = 0f)
    {
        int i0 = (int)(start * rate);
        int n = Math.Min((int)(length * rate), s.Length - i0);
        int fade = Math.Max(1, Math.Min(n, (int)(0.015f * rate)));
        double phase = 0, phase2 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float f = vibrato > 0 ? freq * (1f + 0.006f * MathF.Sin(2 * MathF.PI * vibrato * t)) : freq;
            phase += 2 * Math.PI * f / rate;
            phase2 += 4 * Math.PI * f / rate;
            float env = MathF.Min(1f, t / attack) * MathF.Exp(-t / decay);
            int left = n - i;
            if (left < fade)
                env *= left / (float)fade;
            s[i0 + i] += (float)(Math.Sin(phase) + overtone * Math.Sin(phase2)) * amp * env;
        }
    }

    /// <summary>Scales the mix so its peak is <paramref name="peak"/>.</summary>
    private static float[] Finish(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s)
            max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++)
                s[i] *= k;
        }
        return s;
    }

    /// <summary>The sound service's records, with the volumes the game uses.</summary>
    public static void Fill(SoundManager sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        sound.background ??= new SoundRecord(Background, 0.55f);
        sound.gameOver ??= new SoundRecord(GameOver, 0.8f);
        sound.coin ??= new SoundRecord(Coin, 0.7f);
        sound.button ??= new SoundRecord(Button, 0.6f);
        sound.holeFilled ??= new SoundRecord(HoleFilled, 0.7f);
        sound.boardComplete ??= new SoundRecord(BoardComplete, 0.75f);
        sound.gateOut ??= new SoundRecord(GateOut, 0.55f);
        sound.gateBack ??= new SoundRecord(GateBack, 0.45f);
        sound.countdownTick ??= new SoundRecord(CountdownTick, 0.55f);
        sound.countdownLastTick ??= new SoundRecord(CountdownLastTick, 0.65f);
        sound.continued ??= new SoundRecord(Continued, 0.75f);
    }
}
