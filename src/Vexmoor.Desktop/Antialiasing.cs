using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vexmoor.Desktop;

/// <summary>What the renderer does for a choice on a given machine.</summary>
internal readonly record struct AntialiasPlan(bool Multisample, bool EdgePass);

/// <summary>The antialiasing choice (the setting, or --antialias for a run) turned into what the
/// renderer does once it is known who draws. Off: nothing. Default: the edge pass on a software
/// renderer (it costs about as much as copying the frame), 4x multisampling on a graphics card.
/// Best: 4x multisampling on any machine (slow on a software renderer).</summary>
internal static class AntialiasChoice
{
    public static readonly string[] Names = ["off", "default", "best"];

    public static string Name(AntialiasLevel m) => m is >= AntialiasLevel.Off and <= AntialiasLevel.Best ? Names[(int)m] : Names[1];

    public static AntialiasLevel? Parse(string? text)
    {
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(text, Names[i], StringComparison.OrdinalIgnoreCase))
                return (AntialiasLevel)i;
        return null;
    }

    public static AntialiasPlan Plan(AntialiasLevel level, bool softwareRenderer) => level switch
    {
        AntialiasLevel.Off => new(false, false),
        AntialiasLevel.Best => new(true, false),
        _ => softwareRenderer ? new(false, true) : new(true, false),
    };

    /// <summary>Whether the OpenGL renderer string names a renderer that draws on the CPU.</summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
            return false;
        string[] software = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "basic render", "lavapipe", "gdi generic"];
        foreach (var s in software)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }
}

/// <summary>Asks the current OpenGL context who draws (GL_RENDERER).</summary>
internal static unsafe class GpuInfo
{
    private const uint GlRenderer = 0x1F01;

    public static string? Renderer()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib))
                continue;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var fn))
            {
                var getString = (delegate* unmanaged<uint, byte*>)fn;
                byte* s = getString(GlRenderer);
                if (s != null)
                    return Marshal.PtrToStringUTF8((nint)s);
            }
        }
        return null;
    }
}

/// <summary>The edge pass: the scene is drawn into an off-screen picture of the window's size, then
/// copied to the screen through the edge-smoothing shader. The interface is drawn afterwards, straight
/// onto the screen (text is smooth already). There are two pictures, so that a frame's scene can be
/// drawn into one while the other, the frame before, is still being put on the screen: a software
/// renderer then shades the new scene's triangles on the game's thread while its render threads smooth
/// the last one, instead of each waiting for the other.</summary>
internal sealed class EdgePass : IDisposable
{
    private readonly Shader _shader;
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];
    /// <summary>The picture the scene being drawn goes into.</summary>
    private int _next;
    /// <summary>The picture that holds the last scene drawn; -1 when none does.</summary>
    private int _drawn = -1;

    public EdgePass()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.EdgeVertex, Shaders.EdgeFragment);
        if (!Raylib.IsShaderValid(_shader))
            throw new InvalidOperationException("The edge shader did not compile");
    }

    /// <summary>Whether a scene has been drawn that can be put on a screen of this size.</summary>
    public bool HasSceneFor(int width, int height) =>
        _drawn >= 0 && _targets[_drawn].Texture.Width == Math.Max(1, width) && _targets[_drawn].Texture.Height == Math.Max(1, height);

    /// <summary>Starts drawing into an off-screen picture: the other one while the last scene drawn is
    /// still to be put on the screen (<paramref name="keepLast"/>), else the first (a second picture is
    /// only made when it is needed). False when it cannot be made (then draw straight to the screen).</summary>
    public bool Begin(int width, int height, bool keepLast)
    {
        _next = keepLast && _drawn >= 0 ? _drawn ^ 1 : 0;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        ref var target = ref _targets[_next];
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
                Unload(_next);
            // The second picture borrows the first one's depth buffer (3.5 MiB at 1280x720): a scene's
            // depth is needed only while it is drawn, and the two scenes are drawn one after the other.
            ref var other = ref _targets[_next ^ 1];
            target = other.Id != 0 && other.Texture.Width == width && other.Texture.Height == height
                ? RenderTargets.Load(width, height, other.Depth)
                : Raylib.LoadRenderTexture(width, height);
            if (target.Id == 0)
                return false;
        }
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Frees picture i; a depth buffer the other picture still uses stays with that one.</summary>
    private void Unload(int i)
    {
        ref var target = ref _targets[i];
        if (target.Id == 0)
            return;
        ref var other = ref _targets[i ^ 1];
        if (other.Id != 0 && other.Depth.Id == target.Depth.Id)
            RenderTargets.UnloadKeepingDepth(target);
        else
            Raylib.UnloadRenderTexture(target);
        target = default;
    }

    /// <summary>Ends the off-screen drawing; the scene waits to be put on the screen.</summary>
    public void EndScene()
    {
        Raylib.EndTextureMode();
        _drawn = _next;
    }

    /// <summary>Puts the smoothed picture of the last scene drawn on the screen (it stays the last
    /// scene until another is drawn).</summary>
    public void Present()
    {
        if (_drawn < 0)
            return;
        var texture = _targets[_drawn].Texture;
        int w = texture.Width, h = texture.Height;
        Raylib.BeginShaderMode(_shader);
        // A plain copy: blending would read the screen back for nothing.
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Forgets the last scene (it was drawn for another size or setting).</summary>
    public void Drop() => _drawn = -1;

    public void Dispose()
    {
        Unload(0);
        Unload(1);
        Raylib.UnloadShader(_shader);
    }
}
