using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Vexmoor.Engine.Rendering.Texture2D;

namespace Vexmoor.Desktop;

/// <summary>Pictures of play for sharing, kept on the graphics card. The game asks for a picture while
/// its frame runs; the host fills it right after that frame's scene is drawn, before the interface is
/// drawn over it, by copying the window's picture on the card (the scene is not drawn again, and
/// nothing is read back). Clip frames are small and filled again in place; a frame that asks for
/// nothing costs nothing. Only saving a picture reads it back, once. The pictures a game asks for are
/// made ready with its scene (<see cref="Prepare"/>), so that play makes none: the clip's frames whole,
/// the share picture as a handle whose surface (the size of the window) is made at its first capture.</summary>
internal sealed unsafe class ShareRecorder(TextureCache textures, Fonts fonts, bool multisampled) : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;
    private const int GlZero = 0, GlOne = 1, GlFuncAdd = 0x8006;

    // The binding declares this one without its arguments; the library's own takes the two rectangles
    // (as corners x0, y0, x1, y1) and the buffers to copy. Looked up when the recorder is made: an
    // import declared here would be bound at its first call, in play, and binding it allocates.
    private readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> _blitFramebuffer =
        (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void>)NativeLibrary.GetExport(
            NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null), "rlBlitFramebuffer");

    private readonly Dictionary<EngineTexture, RenderTexture2D> _held = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _pending = new(4);
    /// <summary>Clip frames made ready and not yet handed out.</summary>
    private readonly List<EngineTexture> _spareClips = [];
    // A multisampled window's picture resolved to a plain texture of its own size: such a window can
    // only be copied at its own size, and only from there scaled and turned. A plain window is copied
    // straight into the pictures.
    private RenderTexture2D _resolve;
    private EngineTexture? _picture;
    private int _width = 1, _height = 1;

    /// <summary>Pictures of ours: clip frames handed out or spare, and the share picture.</summary>
    internal int PictureCount => _held.Count;

    /// <summary>Makes ready what a game's sharing will ask for, so that its requests in play make nothing:
    /// <paramref name="clipFrames"/> clip frames at 1/<paramref name="clipScale"/> of the window (those
    /// the recorder already holds count; they live as long as the recorder, as the game's clip does) and
    /// the handle of the share picture. The share picture's surface is the size of the window and is
    /// only made at the first capture (a run without a death never needs it).</summary>
    public void Prepare(int clipFrames, int clipScale)
    {
        int scale = Math.Max(1, clipScale);
        int w = Math.Max(1, _width / scale), h = Math.Max(1, _height / scale);
        _spareClips.Capacity = Math.Max(_spareClips.Capacity, clipFrames);
        _pending.Capacity = Math.Max(_pending.Capacity, clipFrames + 1);
        // Every picture held but the share picture is a clip frame (handed out or spare).
        int clips = _held.Count - (_picture != null && _held.ContainsKey(_picture) ? 1 : 0);
        for (; clips < clipFrames; clips++)
        {
            var handle = NewHandle(w, h, ClipName);
            if (!MakeSurface(handle))
            {
                Release(handle);
                break;
            }
            _spareClips.Add(handle);
        }
        if (_picture == null || _picture.Width != _width || _picture.Height != _height)
        {
            if (_picture != null)
                Release(_picture);
            _picture = NewHandle(_width, _height, PictureName);
        }
    }

    /// <summary>The size of the window, read by the host at the start of each frame.</summary>
    public void SetWindowSize(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
    }

    /// <summary>The picture of this frame's play at the window's size (one picture, filled again at
    /// each request).</summary>
    public EngineTexture? CapturePicture()
    {
        _picture = Request(_picture, 1, PictureName);
        return _picture;
    }

    /// <summary>A clip frame of this frame's play at 1/scale of the window's size, in the picture handed
    /// in when it is one of ours of that size.</summary>
    public EngineTexture? CaptureClipFrame(EngineTexture? reuse, int scale) => Request(reuse, Math.Max(1, scale), ClipName);

    private const string ClipName = "Clip", PictureName = "Picture";

    private EngineTexture? Request(EngineTexture? reuse, int scale, string name)
    {
        int w = Math.Max(1, _width / scale), h = Math.Max(1, _height / scale);
        EngineTexture? handle = reuse != null && reuse.Width == w && reuse.Height == h && _held.ContainsKey(reuse) ? reuse : null;
        if (handle == null)
        {
            if (reuse != null)
                Release(reuse);
            // A picture made ready with the scene, else (another size: the window changed) a new one.
            handle = name == ClipName ? TakeSpareClip(w, h) : null;
            handle ??= NewHandle(w, h, name);
        }
        if (!MakeSurface(handle))
        {
            Release(handle);
            return null;
        }
        if (!_pending.Contains(handle))
            _pending.Add(handle);
        return handle;
    }

    private EngineTexture? TakeSpareClip(int w, int h)
    {
        for (int i = _spareClips.Count - 1; i >= 0; i--)
        {
            var spare = _spareClips[i];
            if (spare.Width == w && spare.Height == h)
            {
                _spareClips.RemoveAt(i);
                return spare;
            }
        }
        return null;
    }

    /// <summary>A picture of ours without its surface yet (see <see cref="MakeSurface"/>).</summary>
    private EngineTexture NewHandle(int w, int h, string name)
    {
        var handle = EngineTexture.Held(w, h, name);
        _held[handle] = default;
        textures.Hold(handle, default);
        return handle;
    }

    /// <summary>Makes the surface of a picture of ours when it has none; false when none can be made.</summary>
    private bool MakeSurface(EngineTexture handle)
    {
        if (_held[handle].Id != 0)
            return true;
        var target = RenderTargets.Load(handle.Width, handle.Height);
        if (target.Id == 0)
            return false;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _held[handle] = target;
        textures.Hold(handle, target.Texture);
        return true;
    }

    private void Release(EngineTexture handle)
    {
        if (!_held.Remove(handle, out var target))
            return;
        textures.Release(handle);
        _pending.Remove(handle);
        _spareClips.Remove(handle);
        if (target.Id != 0)
            Raylib.UnloadRenderTexture(target);
    }

    /// <summary>Called by the host right after the scene is drawn: fills the pictures asked for in this
    /// frame from the window's picture.</summary>
    public void AfterScene(int width, int height)
    {
        if (_pending.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        uint source = 0;
        if (multisampled)
        {
            if (_resolve.Id == 0 || _resolve.Texture.Width != width || _resolve.Texture.Height != height)
            {
                if (_resolve.Id != 0)
                    Raylib.UnloadRenderTexture(_resolve);
                _resolve = RenderTargets.Load(width, height);
                if (_resolve.Id == 0)
                    return;
            }
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, _resolve.Id);
            _blitFramebuffer(0, 0, width, height, 0, 0, width, height, (int)ColorBufferBit);
            source = _resolve.Id;
        }
        foreach (var handle in _pending)
        {
            var target = _held[handle];
            int w = target.Texture.Width, h = target.Texture.Height;
            Rlgl.BindFramebuffer(ReadFramebuffer, source);
            Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
            // Turned upright on the way: the window's rows run bottom up, a texture's top down.
            _blitFramebuffer(0, 0, width, height, 0, h, w, 0, (int)ColorBufferBit);
            MakeOpaque(target);
        }
        _pending.Clear();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Sets every pixel's alpha to full, colours untouched: the window's own alpha is whatever
    /// blending left there, and a shared picture is never see-through.</summary>
    private static void MakeOpaque(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Rlgl.SetBlendFactorsSeparate(GlZero, GlOne, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawRectangle(0, 0, target.Texture.Width, target.Texture.Height, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Reads a held picture back as an image, row 0 at the top; false for a picture not ours.</summary>
    public bool TryRead(EngineTexture handle, out Image image)
    {
        image = default;
        if (!_held.TryGetValue(handle, out var target) || target.Id == 0)
            return false;
        image = Raylib.LoadImageFromTexture(target.Texture);
        return true;
    }

    /// <summary>The picture as it is shared: the play filling the frame, opaque, and the card of the
    /// game's figures in its lower left corner, read back once (row 0 at the top, no alpha).</summary>
    public bool TryCompose(EngineTexture picture, Vexmoor.Engine.Hosting.ShareCard card, out Image image)
    {
        image = default;
        int w = picture.Width, h = picture.Height;
        var canvas = Raylib.LoadRenderTexture(w, h);
        if (canvas.Id == 0)
            return false;
        try
        {
            Raylib.BeginTextureMode(canvas);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var source = textures.Get(picture);
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, source.Height), new Rectangle(0, 0, w, h),
                Vector2.Zero, 0f, Raylib_cs.Color.White);
            DrawCard(card, h);
            Raylib.EndTextureMode();
            image = Raylib.LoadImageFromTexture(canvas.Texture);
            Raylib.ImageFlipVertical(ref image); // a drawing surface holds its rows bottom up
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8); // no alpha: opaque
            return true;
        }
        finally
        {
            Raylib.UnloadRenderTexture(canvas);
        }
    }

    private void DrawCard(Vexmoor.Engine.Hosting.ShareCard card, int h)
    {
        float unit = h / 720f;
        float pad = 22 * unit, line = 44 * unit, headSize = 34 * unit, labelSize = 22 * unit, valueSize = 34 * unit;
        float cw = 330 * unit, ch = pad * 2 + headSize + 12 * unit + line * card.Lines.Count;
        var box = new Rectangle(28 * unit, h - ch - 28 * unit, cw, ch);
        Raylib.DrawRectangleRounded(box, 0.12f, 8, new Raylib_cs.Color(12, 15, 26, 230));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.12f, 8, 2f * unit, new Raylib_cs.Color(255, 205, 80, 255));
        var head = fonts.Get(headSize, bold: true);
        Raylib.DrawTextEx(head, card.Heading, new Vector2(box.X + pad, box.Y + pad), headSize, Fonts.Spacing(head, headSize),
            new Raylib_cs.Color(255, 205, 80, 255));
        var label = fonts.Get(labelSize, bold: false);
        var value = fonts.Get(valueSize, bold: true);
        float y = box.Y + pad + headSize + 12 * unit;
        foreach (var (name, text) in card.Lines)
        {
            Raylib.DrawTextEx(label, name, new Vector2(box.X + pad, y + (valueSize - labelSize) * 0.6f), labelSize,
                Fonts.Spacing(label, labelSize), new Raylib_cs.Color(190, 198, 220, 255));
            var size = Fonts.Measure(value, text, valueSize);
            Raylib.DrawTextEx(value, text, new Vector2(box.X + cw - pad - size.X, y), valueSize, Fonts.Spacing(value, valueSize),
                Raylib_cs.Color.White);
            y += line;
        }
    }

    public void Dispose()
    {
        foreach (var (handle, target) in _held)
        {
            textures.Release(handle);
            if (target.Id != 0)
                Raylib.UnloadRenderTexture(target);
        }
        _held.Clear();
        _spareClips.Clear();
        if (_resolve.Id != 0)
            Raylib.UnloadRenderTexture(_resolve);
    }
}
