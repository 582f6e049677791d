/*
 * Checks the antialiasing setting from argument text to plan: GameCommandLine.Parse reads the
 * option, AntialiasChoice.Parse and Name convert between a mode and its text, and Plan combines
 * the mode with the kind of renderer. The tests call these methods directly and start no game
 * process.
 */
namespace Vexmoor.Desktop.Tests;

public class AntialiasTests
{
    /// <summary>
    /// Only "default" depends on the renderer; "off" and "best" give the same plan for both values
    /// of software.
    /// </summary>
    [Theory]
    [InlineData("off", true, false, false)]
    [InlineData("off", false, false, false)]
    [InlineData("default", true, false, true)]
    [InlineData("default", false, true, false)]
    [InlineData("best", true, true, false)]
    [InlineData("best", false, true, false)]
    public void The_default_uses_the_edge_pass_on_a_software_renderer_and_multisampling_on_a_graphics_card(
        string mode, bool software, bool multisample, bool edgePass)
    {
        Assert.Equal(new AntialiasPlan(multisample, edgePass), AntialiasChoice.Plan(AntialiasChoice.Parse(mode)!.Value, software));
    }

    /// <summary>
    /// Matching on "LLVM" or "Mesa" alone would fail, as both words occur in software and graphics
    /// card names. An empty or null name counts as a graphics card.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_apart_from_graphics_cards_by_their_name(string? renderer, bool software)
    {
        Assert.Equal(software, AntialiasChoice.IsSoftwareRenderer(renderer));
    }

    /// <summary>
    /// Without an option the result stays null, so the stored choice applies. Case is ignored, and
    /// --no-msaa equals "--antialias off".
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--antialias", "off" }, "off")]
    [InlineData(new[] { "--antialias", "Default" }, "default")]
    [InlineData(new[] { "--antialias", "BEST" }, "best")]
    [InlineData(new[] { "--no-msaa" }, "off")]
    public void The_command_line_chooses_the_antialiasing_or_leaves_it_to_the_stored_choice(string[] args, string? expected)
    {
        var (options, code) = GameCommandLine.Parse(args, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Equal(expected, options!.Antialias is { } m ? AntialiasChoice.Name(m) : null);
    }

    [Fact]
    public void An_unknown_antialiasing_choice_is_a_usage_error_naming_the_choices()
    {
        // Null options come with the usage code, so the code must be checked before options are
        // used.
        var error = new StringWriter();
        var (options, code) = GameCommandLine.Parse(["--antialias", "ultra"], TextWriter.Null, error);
        Assert.Null(options);
        Assert.Equal(GameCommandLine.UsageExitCode, code);
        Assert.Contains("off, default, best", error.ToString());
    }
}
