using Raylib_cs;
using EngineTexture = Vexmoor.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Vexmoor.Desktop;

/// <summary>GPU copies of the game's textures, uploaded once per texture version.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (RlTexture Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    // Pictures whose pixels only the graphics card holds (see ShareRecorder); never uploaded here.
    private readonly Dictionary<EngineTexture, RlTexture> _held = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draws a held picture from the given texture on the card.</summary>
    public void Hold(EngineTexture t, RlTexture gpu) => _held[t] = gpu;

    public void Release(EngineTexture t) => _held.Remove(t);

    public RlTexture Get(EngineTexture t)
    {
        if (t.IsHeld)
            return _held.TryGetValue(t, out var held) ? held : default;
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version)
            return e.Gpu;
        if (e.Gpu.Id != 0)
            Raylib.UnloadTexture(e.Gpu);
        var image = ToImage(t);
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(gpu, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = (gpu, t.Version);
        return gpu;
    }

    /// <summary>An RGBA image with the texture's rows (row 0 at the top).</summary>
    public static Image ToImage(EngineTexture t)
    {
        var image = Raylib.GenImageColor(t.Width, t.Height, Raylib_cs.Color.Blank);
        t.Rgba.CopyTo(new Span<byte>(image.Data, t.Width * t.Height * 4));
        return image;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values)
            Raylib.UnloadTexture(gpu);
        _textures.Clear();
    }
}
