using System.Numerics;
using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.Rendering;

/// <summary>Triangle mesh data made in code. The renderer uploads it once and again only when
/// <see cref="Version"/> changes.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UV { get; set; } = [];
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[]? Colors { get; set; }
    /// <summary>Triangles as vertex indices, clockwise seen from the front in the left-handed world.</summary>
    public int[] Indices { get; set; } = [];
    public int Version { get; private set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0)
                return (Vector3.Zero, Vector3.Zero);
            Vector3 mn = Vertices[0], mx = Vertices[0];
            foreach (var v in Vertices)
            {
                mn = Vector3.Min(mn, v);
                mx = Vector3.Max(mx, v);
            }
            return (mn, mx);
        }
    }
}

/// <summary>A pixel image made in code (sprites, UI images, planet skins), or a picture the host keeps
/// on the graphics card (see <see cref="Held"/>).</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, bool held)
    {
        Width = width;
        Height = height;
        Rgba = [];
        IsHeld = held;
    }

    /// <summary>A picture of the given size whose pixels only the host holds (a frame of play kept on
    /// the graphics card): it has no <see cref="Rgba"/> pixels and is drawn and saved by the host.</summary>
    public static Texture2D Held(int width, int height, string name) => new(width, height, true) { Name = name };

    public string Name { get; set; } = "Texture";
    public int Width { get; }
    public int Height { get; }
    /// <summary>True for a picture only the host holds; its <see cref="Rgba"/> pixels are empty.</summary>
    public bool IsHeld { get; }
    /// <summary>Row-major pixels, row 0 at the top, four bytes each (red, green, blue, alpha): what the
    /// graphics card is given, a quarter of the memory of one float a channel.</summary>
    public byte[] Rgba { get; }
    public bool Smooth { get; set; } = true;
    /// <summary>Repeat when sampled outside 0..1 (tiling backgrounds).</summary>
    public bool Repeat { get; set; }
    public int Version { get; private set; }

    /// <summary>Stores a colour, each channel clamped and rounded to a byte.</summary>
    public void SetPixel(int x, int y, Color c) => SetPixel(y * Width + x, c);

    /// <summary>Stores a colour at a row-major pixel index.</summary>
    public void SetPixel(int index, Color c)
    {
        int i = index * 4;
        Rgba[i] = c.R8;
        Rgba[i + 1] = c.G8;
        Rgba[i + 2] = c.B8;
        Rgba[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }
    public void MarkChanged() => Version++;
}

/// <summary>How a surface looks.</summary>
public sealed class Material(string name = "Material")
{
    public string Name { get; set; } = name;
    public Color Color { get; set; } = Color.White;
    /// <summary>Light the surface gives off by itself (glowing cores, deadly hazards).</summary>
    public Color Emission { get; set; } = Color.Black;
    public Texture2D? Texture { get; set; }
    /// <summary>Drawn without lighting (sky, effects).</summary>
    public bool Unlit { get; set; }
    public bool Transparent { get; set; }
    /// <summary>Glow along the outline as seen from the camera (a planet's atmosphere).</summary>
    public Color Rim { get; set; } = Color.Black;
    /// <summary>Shaded per pixel with a sharp highlight: for small shiny things (balls). Everything
    /// else is lit per vertex, which costs far fewer fragments.</summary>
    public bool Glossy { get; set; }
    /// <summary>Drawn with additive blending (sparks, flashes): adds light, never darkens.</summary>
    public bool Additive { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh;
}

/// <summary>Draws the mesh of the object's mesh holder with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Material? Material;
    /// <summary>Hidden without deactivating (blinking tiles).</summary>
    public bool Visible = true;
}

public enum LightType
{
    Directional,
    Point,
}

public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 30f;
}

/// <summary>A line through a list of points, drawn every frame.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _positions = [];

    public float Width = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Points are world positions when true, else local to this object.</summary>
    public bool UseWorldSpace = true;

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            if (value != _positions.Length)
                Array.Resize(ref _positions, Math.Max(0, value));
        }
    }

    public void SetPosition(int index, Vector3 p) => _positions[index] = p;
    public Vector3 GetPosition(int index) => _positions[index];
    public ReadOnlySpan<Vector3> Positions => _positions;
}

/// <summary>A picture cut from a texture, drawn as a quad of Size world units.</summary>
public sealed class Sprite(Texture2D texture, float pixelsPerUnit = 100f)
{
    public Texture2D Texture { get; } = texture;
    public float PixelsPerUnit { get; } = pixelsPerUnit;
    public Vector2 Size => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);
}

/// <summary>Draws a sprite in the object's xy plane, centred on it.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    /// <summary>Lower orders draw first (behind).</summary>
    public int SortingOrder;
}
