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
/// onto the screen (text is smooth already).</summary>
internal sealed class EdgePass : IDisposable
{
    private readonly Shader _shader;
    private RenderTexture2D _target;

    public EdgePass()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.EdgeVertex, Shaders.EdgeFragment);
        if (!Raylib.IsShaderValid(_shader))
            throw new InvalidOperationException("The edge shader did not compile");
    }

    /// <summary>Starts drawing into the off-screen picture; false when it cannot be made (then draw
    /// straight to the screen).</summary>
    public bool Begin(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0)
                Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            if (_target.Id == 0)
                return false;
        }
        Raylib.BeginTextureMode(_target);
        return true;
    }

    /// <summary>Ends the off-screen drawing and puts the smoothed picture on the screen.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Raylib.BeginShaderMode(_shader);
        // A plain copy: blending would read the screen back for nothing.
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_shader);
    }
}
