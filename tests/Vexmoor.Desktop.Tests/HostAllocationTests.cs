using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Vexmoor.Engine.Rendering.Color;
using EngineTexture = Vexmoor.Engine.Rendering.Texture2D;

namespace Vexmoor.Desktop.Tests;

/// <summary>What the window's host does for the first time in play (a clip frame or the share picture
/// asked for, a mesh or a text first drawn, a font size first used, a sound first played or
/// overlapping) allocates nothing once the scene is prepared; counts bytes, not time. Each test first
/// runs the same paths on an instance of its own, so that compiling the code is not counted, then
/// measures a fresh instance meeting every first time as play does.</summary>
[Collection(InProcessWindow.Name)]
public class HostAllocationTests
{
    private const int Width = 320, Height = 180;

    private static long Bytes(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>One frame on the window, cleared to a colour.</summary>
    private static void Frame(Raylib_cs.Color clear, Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear);
        draw();
        Raylib.EndDrawing();
    }

    [WindowFact]
    public void Share_pictures_made_ready_with_the_scene_are_handed_out_and_filled_without_allocating()
    {
        InProcessWindow.Run(Width, Height, () =>
        {
            using var textures = new TextureCache();
            using var fonts = new Fonts();
            var first = new Raylib_cs.Color(200, 40, 30, 255);
            var second = new Raylib_cs.Color(20, 90, 220, 255);
            var clips = new EngineTexture?[12];
            EngineTexture? picture = null;
            void Capture(ShareRecorder r, bool reuse)
            {
                for (int i = 0; i < clips.Length; i++)
                    clips[i] = r.CaptureClipFrame(reuse ? clips[i] : null, 4);
                picture = r.CapturePicture();
                r.AfterScene(Width, Height);
            }
            using (var warm = new ShareRecorder(textures, fonts, multisampled: false))
            {
                warm.SetWindowSize(Width, Height);
                warm.Prepare(clips.Length, 4);
                Frame(first, () => Capture(warm, reuse: false));
                Frame(second, () => Capture(warm, reuse: true));
            }

            using var recorder = new ShareRecorder(textures, fonts, multisampled: false);
            recorder.SetWindowSize(Width, Height);
            recorder.Prepare(clips.Length, 4);
            Array.Clear(clips);
            long bytes = 0;
            // The first game's first clip frames and the first death's picture, then the clip filled again.
            Frame(first, () => bytes += Bytes(() => Capture(recorder, reuse: false)));
            Frame(second, () => bytes += Bytes(() => Capture(recorder, reuse: true)));
            Assert.Equal(0, bytes);

            Assert.Equal(clips.Length, clips.Distinct().Count());
            Assert.All(clips, c => Assert.True(c is { IsHeld: true, Width: Width / 4, Height: Height / 4 }, $"clip frame {c?.Width}x{c?.Height}"));
            Assert.True(picture is { IsHeld: true, Width: Width, Height: Height });
            // Each holds the last frame's play.
            foreach (var shown in new[] { clips[0]!, clips[^1]!, picture })
            {
                Assert.True(recorder.TryRead(shown, out var image));
                try
                {
                    var c = Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
                    Assert.Equal((second.R, second.G, second.B, (byte)255), (c.R, c.G, c.B, c.A));
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }
        });
    }

    [WindowFact]
    public void Preparing_for_each_new_scene_makes_no_more_clip_frames_than_the_clip_holds()
    {
        InProcessWindow.Run(Width, Height, () =>
        {
            using var textures = new TextureCache();
            using var fonts = new Fonts();
            using var recorder = new ShareRecorder(textures, fonts, multisampled: false);
            recorder.SetWindowSize(Width, Height);
            recorder.Prepare(12, 4);
            Assert.Equal(13, recorder.PictureCount); // twelve clip frames and the share picture's handle
            var handedOut = new EngineTexture?[5];
            for (int i = 0; i < handedOut.Length; i++)
                handedOut[i] = recorder.CaptureClipFrame(null, 4);
            _ = recorder.CapturePicture();
            // The game's reloads: the clip keeps its frames, the recorder its spares.
            recorder.Prepare(12, 4);
            recorder.Prepare(12, 4);
            Assert.Equal(13, recorder.PictureCount);
            for (int i = 0; i < 7; i++)
                Assert.NotNull(recorder.CaptureClipFrame(null, 4));
            Assert.Equal(13, recorder.PictureCount);
            // A window of another size: the share picture follows it, the clip frames as they are asked for.
            recorder.SetWindowSize(Width * 2, Height * 2);
            recorder.Prepare(12, 4);
            Assert.Equal(13, recorder.PictureCount);
            var bigger = recorder.CaptureClipFrame(handedOut[0], 4);
            Assert.True(bigger is { Width: Width / 2, Height: Height / 2 });
            Assert.Equal(13, recorder.PictureCount);
        });
    }

    [WindowFact]
    public void Meshes_first_drawn_in_play_and_the_sweep_of_dropped_ones_allocate_nothing()
    {
        InProcessWindow.Run(Width, Height, () =>
        {
            using var textures = new TextureCache();
            var rt = new Runtime(new RuntimeOptions { ScreenWidth = Width, ScreenHeight = Height });
            StandInScene.Build(rt);
            rt.Tick(1f / 60f);
            using (var warm = new SceneRenderer(textures))
            {
                for (int i = 0; i < 2; i++)
                    Frame(Raylib_cs.Color.Black, () => warm.Draw(rt, Width, Height));
            }

            using var scene = new SceneRenderer(textures);
            Frame(Raylib_cs.Color.Black, () => scene.Draw(rt, Width, Height));
            int standIn = scene.MeshCount;
            Assert.True(standIn >= 4, $"{standIn} meshes in the stand-in scene");
            // Play makes new things to draw (the game's own allocation, not counted here)...
            var added = new List<GameObject>();
            for (int i = 0; i < 12; i++)
            {
                var go = new GameObject(rt, "Pebble");
                go.Transform.Position = new Vector3(i - 6, 41.5f, 2);
                go.AddComponent<MeshFilter>(f => f.Mesh = MeshBuilder.Sphere(0.3f, 8, 6));
                go.AddComponent<MeshRenderer>(r => r.Material = new Vexmoor.Engine.Rendering.Material("Pebble") { Color = new EngineColor(0.8f, 0.8f, 0.7f) });
                added.Add(go);
            }
            rt.Tick(1f / 60f);
            // ...which are first drawn without allocating,
            long first = 0;
            Frame(Raylib_cs.Color.Black, () => first = Bytes(() => scene.Draw(rt, Width, Height)));
            Assert.Equal(0, first);
            Assert.Equal(standIn + added.Count, scene.MeshCount);
            // and, once half of them are dropped, swept away without allocating either.
            for (int i = 0; i < added.Count / 2; i++)
                added[i].SetActive(false);
            rt.Tick(1f / 60f);
            long later = 0;
            for (int f = 0; f < 1300; f++)
                Frame(Raylib_cs.Color.Black, () => later += Bytes(() => scene.Draw(rt, Width, Height)));
            Assert.Equal(0, later);
            Assert.Equal(standIn + added.Count / 2, scene.MeshCount);
            // The meshes drawn every frame kept their copy on the card all along.
            Assert.Equal(standIn + added.Count, scene.Uploads);
        });
    }

    [WindowFact]
    public void Texts_first_shown_after_the_scene_was_prepared_draw_without_allocating()
    {
        InProcessWindow.Run(Width * 2, Height * 2, () =>
        {
            using var textures = new TextureCache();
            using var fonts = new Fonts();
            (string Text, float Size, bool Bold)[] labels =
            [
                ("GAME OVER - YOU FELL OFF THE CHAIN", 30, true), ("Watch replay", 20, false), ("NEW BEST!", 48, true),
                ("30", 72, true), ("Keep rolling on this board for 50 coins?", 22, false), ("12", 110, true),
            ];
            Runtime Scene(out List<UiText> texts)
            {
                var rt = new Runtime(new RuntimeOptions { ScreenWidth = Width * 2, ScreenHeight = Height * 2 });
                var canvas = new GameObject(rt, "Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<UiRect>(r => r.Stretch());
                texts = [];
                for (int i = 0; i < labels.Length; i++)
                {
                    var (text, size, bold) = labels[i];
                    var go = new GameObject(rt, "Label", canvas.Transform);
                    go.AddComponent<UiRect>(r => { r.Anchor(0.5f, 0.08f + i * 0.15f); r.Size = new Vector2(600, 60); });
                    texts.Add(go.AddComponent<UiText>(t => { t.Text = text; t.FontSize = size; t.Bold = bold; }));
                    go.SetActive(false);
                }
                rt.Tick(1f / 60f);
                return rt;
            }
            // The same screens once on another renderer (the font sizes are loaded there).
            var warmScene = Scene(out var warmTexts);
            var warm = new UiRenderer(fonts, textures);
            foreach (var t in warmTexts)
                t.GameObject.SetActive(true);
            Frame(Raylib_cs.Color.Black, () => warm.Draw(warmScene));

            var rt = Scene(out var texts);
            var ui = new UiRenderer(fonts, textures);
            ui.Prepare(rt);
            Frame(Raylib_cs.Color.Black, () => ui.Draw(rt));
            // The screens open (the game's doing, not counted) and their texts are drawn for the first time.
            foreach (var t in texts)
                t.GameObject.SetActive(true);
            rt.Tick(1f / 60f);
            long shown = 0;
            Frame(Raylib_cs.Color.Black, () => shown = Bytes(() => ui.Draw(rt)));
            Assert.Equal(0, shown);

            // A text made during play gets its state in the frame that made it.
            var late = new GameObject(rt, "Toast", texts[0].Transform.Parent);
            late.AddComponent<UiRect>(r => { r.Anchor(0.5f, 0.95f); r.Size = new Vector2(600, 40); });
            late.AddComponent<UiText>(t => { t.Text = "BOARD 1 DONE!"; t.FontSize = 30; });
            late.SetActive(false);
            rt.Tick(1f / 60f);
            ui.Prepare(rt);
            late.SetActive(true);
            rt.Tick(1f / 60f);
            long made = 0;
            Frame(Raylib_cs.Color.Black, () => made = Bytes(() => ui.Draw(rt)));
            Assert.Equal(0, made);
        });
    }

    [WindowFact]
    public void Each_font_size_is_loaded_at_its_first_use_without_the_table_of_fonts_growing()
    {
        InProcessWindow.Run(Width, Height, () =>
        {
            float[] sizes = [12, 30, 40, 70, 100, 200];
            using (var warm = new Fonts())
            {
                foreach (float size in sizes)
                    _ = warm.Get(size, bold: false);
            }
            using var fonts = new Fonts();
            var loaded = new Font[sizes.Length * 2];
            long bytes = Bytes(() =>
            {
                for (int i = 0; i < sizes.Length; i++)
                {
                    loaded[i * 2] = fonts.Get(sizes[i], bold: false);
                    loaded[i * 2 + 1] = fonts.Get(sizes[i], bold: true);
                }
            });
            Assert.Equal(0, bytes);
            if (fonts.RegularPath == null)
                return; // the built-in font: one size
            // Text is drawn from the nearest larger size (the largest for anything bigger).
            int[] expected = [20, 32, 48, 72, 112, 112];
            for (int i = 0; i < sizes.Length; i++)
            {
                Assert.Equal(expected[i], loaded[i * 2].BaseSize);
                Assert.Equal(expected[i], loaded[i * 2 + 1].BaseSize);
            }
        });
    }

    [NullAudioFact]
    public void Sounds_first_played_or_played_over_themselves_allocate_nothing()
    {
        NullAudioFactAttribute.UseNullDevice();
        using var audio = RaylibAudio.TryOpen()!;
        Assert.NotNull(audio);
        // The process's first sounds, right after the device opens (its native calls are first made
        // there): clips each first played in play, a long one played again and again while it plays
        // (the null device plays faster than real time: a long clip keeps its voices busy), a pause.
        var clips = new AudioClip[5];
        for (int i = 0; i < clips.Length; i++)
            clips[i] = Clip("clip" + i, 0.5f);
        var music = Clip("long", 30f);
        long bytes = Bytes(() =>
        {
            foreach (var clip in clips)
                audio.PlayOneShot(clip, 0f);
            for (int n = 0; n < 9; n++)
                audio.PlayOneShot(music, 0f);
            audio.SetPaused(true);
            audio.SetPaused(false);
        });
        Assert.Equal(0, bytes);
        Assert.All(clips, c => Assert.Equal(1, audio.VoiceCount(c)));
        // Never more voices than a clip has, however often it is played over itself.
        Assert.InRange(audio.VoiceCount(music), 1, 7);
    }

    /// <summary>A quiet tone of this many seconds.</summary>
    private static AudioClip Clip(string name, float seconds)
    {
        var samples = new float[(int)(44100 * seconds)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = 0.1f * MathF.Sin(i * 0.05f);
        return new AudioClip(name, samples);
    }
}

/// <summary>The tests that open the window library's window in the test process, one at a time (the
/// library has one window and one drawing context, used from the thread that opened it).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    public const string Name = "In-process window";

    /// <summary>Opens a hidden window of this size, runs the body on this thread and closes it.</summary>
    public static void Run(int width, int height, Action body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Vexmoor tests");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "no window could be opened");
            body();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}

/// <summary>A test that plays sounds: on Linux through the sound library's null device (nothing is
/// heard; it needs the ALSA library and its configuration), skipped elsewhere.</summary>
public sealed class NullAudioFactAttribute : FactAttribute
{
    private const string AlsaConfiguration = "/usr/share/alsa/alsa.conf";

    public NullAudioFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "The null sound device is set up for Linux only";
        else if (!File.Exists(AlsaConfiguration) || !NativeLibrary.TryLoad("libasound.so.2", out _))
            Skip = "No ALSA library or configuration: no null sound device";
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    /// <summary>Points the sound library at a configuration whose default device is the null one (the
    /// test machine has no sound card); the library reads it when a device is first opened.</summary>
    public static void UseNullDevice()
    {
        string path = Path.Combine(Path.GetTempPath(), "vexmoor-tests", "null-audio.conf");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, $"<{AlsaConfiguration}>\npcm.!default {{ type null }}\n");
        Assert.Equal(0, SetEnv("ALSA_CONFIG_PATH", path, 1));
    }
}
