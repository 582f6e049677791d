using Raylib_cs;

namespace Vexmoor.Desktop;

/// <summary>Drawing surfaces made by hand where the library's own (a colour texture and a depth buffer
/// of its own) would waste memory: the share pictures need no depth, and the edge pass's second picture
/// borrows the first one's.</summary>
internal static unsafe class RenderTargets
{
    /// <summary>A surface with a colour texture of its own and, when <paramref name="depth"/> is given,
    /// that depth buffer attached (not owned); default when it cannot be made.</summary>
    public static RenderTexture2D Load(int w, int h, Raylib_cs.Texture2D depth = default)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
            return default;
        uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth.Id != 0)
            Rlgl.FramebufferAttach(fbo, depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = depth,
        };
        if (!complete)
        {
            UnloadKeepingDepth(target);
            return default;
        }
        return target;
    }

    /// <summary>Frees a surface's framebuffer and colour texture but not its depth buffer (another
    /// surface uses it). Unloading a framebuffer also deletes the depth buffer attached to it, so it is
    /// detached first.</summary>
    public static void UnloadKeepingDepth(RenderTexture2D target)
    {
        if (target.Depth.Id != 0)
            Rlgl.FramebufferAttach(target.Id, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.UnloadTexture(target.Texture.Id);
        Rlgl.UnloadFramebuffer(target.Id);
    }
}
