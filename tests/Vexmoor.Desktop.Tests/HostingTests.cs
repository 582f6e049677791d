/*
 * Checks host rules that need no window: saving preferences from two sessions, choosing which
 * addresses may be opened, converting meshes and textures for the window library, and placing
 * files on a first run. The conversion tests call ToRaylib and ToImage directly, read the native
 * memory behind the result and release it in a finally block. The home folder test starts the game
 * through GameProcess and judges it by its exit code and the files it leaves.
 */
using System.Numerics;

namespace Vexmoor.Desktop.Tests;

public class HostingTests
{
    [Theory]
    [InlineData(ScoreManager.HIGHSCORE0)]
    [InlineData(ScoreManager.HIGHSCORE1)]
    [InlineData(ScoreManager.HIGHSCORE2)]
    public void Two_games_on_one_preferences_file_never_lower_each_others_best(string best)
    {
        // A new folder name per case keeps the three keys from seeing each other's file. The
        // folder is not made here, so the preferences code has to make it.
        string dir = Path.Combine(Path.GetTempPath(), "vexmoor-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var options = new GameOptions { PrefsPath = Path.Combine(dir, "prefs.json") };
            var log = new GameLog();
            // Both sessions open before either saves, so the second cannot have read the 40 when
            // it was opened.
            var first = GameSession.OpenPreferences(options, log);
            var second = GameSession.OpenPreferences(options, log);
            first.SetInt(best, 40);
            first.Save();
            // 25 is below the 40 already on file: this save has to keep the 40 and still write the
            // coins.
            second.SetInt(best, 25);
            second.SetInt("TAMRO_COINS", 80);
            second.Save();
            // Read through a new instance, so the values come from the disk and not from either
            // session's memory.
            var file = new JsonFilePreferences(options.PrefsPath);
            Assert.Equal(40, file.GetInt(best));
            Assert.Equal(80, file.GetInt("TAMRO_COINS"));
            Assert.Equal(0, log.WarningCount);
        }
        finally
        {
            // A failure before the first save may leave no folder, and deleting a missing one
            // would throw and hide that failure.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org/page", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    public void Only_https_addresses_are_opened(string address, bool openable)
    {
        var uri = new Uri(address, UriKind.RelativeOrAbsolute);
        Assert.Equal(openable, DesktopPlatform.IsOpenable(uri));
        // OpenUrl is called for refused addresses only, so the https case opens nothing on the
        // test machine.
        if (!openable)
        {
            var log = new GameLog();
            Assert.False(DesktopPlatform.OpenUrl(uri, log));
            Assert.Equal(1, log.WarningCount);
        }
    }

    [Fact]
    public unsafe void Big_meshes_are_unrolled_with_the_same_triangles_as_small_ones()
    {
        // Same triangles, once below and once above the 16-bit index limit.
        var small = MeshBuilder.Box(Vector3.One);
        var big = MeshBuilder.Box(Vector3.One);
        // 70000 unused vertices pass the 65,536 that a 16-bit index can reach. The index list is
        // left alone, so the triangles stay the same; normals and UVs grow equally to stay
        // parallel to the vertices.
        var pad = new Vector3[70000];
        big.Vertices = [.. big.Vertices, .. pad];
        big.Normals = [.. big.Normals, .. pad];
        big.UV = [.. big.UV, .. new Vector2[pad.Length]];

        var a = SceneRenderer.ToRaylib(small);
        var b = SceneRenderer.ToRaylib(big);
        try
        {
            Assert.True(a.Indices != null);
            Assert.True(b.Indices == null);
            Assert.Equal(a.TriangleCount, b.TriangleCount);
            for (int t = 0; t < a.TriangleCount; t++)
            {
                for (int k = 0; k < 3; k++)
                {
                    int ia = a.Indices[t * 3 + k];
                    // Without indices, corners lie in drawing order: corner 1 of triangle 2 is
                    // vertex 7, whose floats start at 21.
                    int ib = t * 3 + k;
                    for (int c = 0; c < 3; c++)
                        Assert.Equal(a.Vertices[ia * 3 + c], b.Vertices[ib * 3 + c]);
                }
                // Winding reversed for the mirrored space: the second and third corners swap.
                Assert.Equal(small.Indices[t * 3 + 2], a.Indices[t * 3 + 1]);
            }
        }
        finally
        {
            // Never uploaded (there is no window here): free the arrays only.
            foreach (var m in new[] { a, b })
            {
                Raylib_cs.Raylib.MemFree(m.Vertices);
                Raylib_cs.Raylib.MemFree(m.Normals);
                Raylib_cs.Raylib.MemFree(m.TexCoords);
                Raylib_cs.Raylib.MemFree(m.Indices);
            }
        }
    }

    [Fact]
    public unsafe void A_texture_reaches_the_window_library_as_clamped_rounded_bytes_row_0_first()
    {
        var t = new Vexmoor.Engine.Rendering.Texture2D(2, 2);
        t.SetPixel(0, 0, new Vexmoor.Engine.Rendering.Color(0.5f, 1.2f, -0.1f, 1f));
        t.SetPixel(1, 0, new Vexmoor.Engine.Rendering.Color(1f / 255f, 100.4f / 255f, 0.999f, 0f));
        t.SetPixel(0, 1, new Vexmoor.Engine.Rendering.Color(0.2f, 0.4f, 0.6f, 0.8f));
        var image = TextureCache.ToImage(t);
        try
        {
            // Four pixels of four bytes. 0.5 becomes 127.5 and rounds to 128, 1.2 and -0.1 clamp
            // to 255 and 0, and 100.4 rounds to 100. Pixel (1, 1) was not set and stays zero.
            var bytes = new ReadOnlySpan<byte>(image.Data, 16).ToArray();
            Assert.Equal(new byte[] { 128, 255, 0, 255, 1, 100, 255, 0, 51, 102, 153, 204, 0, 0, 0, 0 }, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
        // Read back as the stored bytes.
        Assert.Equal(new Vexmoor.Engine.Rendering.Color(51 / 255f, 102 / 255f, 153 / 255f, 204 / 255f), t.GetPixel(0, 1));
    }

    [Fact]
    public void A_home_folder_that_does_not_exist_yet_is_made_not_replaced_by_the_working_directory()
    {
        using var game = new GameProcess();
        string home = Path.Combine(game.Home, "new", "home");
        game.Environment["HOME"] = home;
        // With no value in either XDG variable, the folders have to be worked out from HOME.
        game.Environment["XDG_STATE_HOME"] = null;
        game.Environment["XDG_CONFIG_HOME"] = null;
        var result = game.Run("--headless", "--frames", "5");
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.True(File.Exists(Path.Combine(home, ".local", "state", "vexmoor", "vexmoor.log")), result.Stderr);
        // The game runs in the scratch folder: nothing of its own may appear there.
        Assert.False(Directory.Exists(Path.Combine(game.Home, ".local")), "the log was written under the working directory");
        Assert.False(Directory.Exists(Path.Combine(game.Home, ".config")), "the preferences were written under the working directory");
    }
}
