using System.Numerics;
using Raylib_cs;

namespace Vexmoor.Desktop;

/// <summary>The game's icon, drawn in code: a golden hexagon tile with a silver ball on it, in front
/// of the purple planet, on a dark rounded square. The window shows it, and --write-icons exports it
/// as PNG files in the desktop's icon-theme layout (NxN/apps/vexmoor.png).</summary>
internal static unsafe class GameIcon
{
    public const string Name = "vexmoor";
    public static readonly int[] Sizes = [64, 128, 256, 512];

    private const int Samples = 4; // per side, per pixel

    /// <summary>The icon as straight-alpha RGBA bytes, rows top to bottom.</summary>
    public static byte[] Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var rgba = new byte[size * size * 4];
        float inv = 1f / (size * Samples);
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                Vector4 sum = Vector4.Zero; // premultiplied
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((px * Samples + sx + 0.5f) * inv, (py * Samples + sy + 0.5f) * inv);
                        var c = Sample(p);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= Samples * Samples;
                int i = (py * size + px) * 4;
                float a = sum.W;
                rgba[i] = Byte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = Byte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = Byte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = Byte(a);
            }
        }
        return rgba;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // The colour (straight RGB, alpha) at a point of the unit square, y down.
    private static Vector4 Sample(Vector2 p)
    {
        if (RoundedSquare(p, 0.04f, 0.2f) > 0)
            return Vector4.Zero;
        // Night sky: navy at the top to a deep violet below.
        var colour = Vector3.Lerp(new Vector3(0.05f, 0.06f, 0.14f), new Vector3(0.13f, 0.08f, 0.25f), p.Y);

        // The planet, lit from the upper left.
        var planet = new Vector2(0.5f, 0.86f);
        float pr = 0.5f;
        if (Vector2.Distance(p, planet) < pr)
        {
            float light = Math.Clamp(1f - Vector2.Distance(p, planet + new Vector2(-0.18f, -0.28f)) / (1.3f * pr), 0f, 1f);
            colour = Vector3.Lerp(new Vector3(0.22f, 0.14f, 0.42f), new Vector3(0.55f, 0.42f, 0.85f), light);
        }

        // The tile: a hexagon with a darker rim.
        var hex = new Vector2(0.5f, 0.5f);
        float hd = Hexagon(p - hex, 0.3f);
        if (hd < 0)
            colour = hd > -0.035f ? new Vector3(0.78f, 0.5f, 0.12f) : Vector3.Lerp(new Vector3(1f, 0.8f, 0.38f), new Vector3(1f, 0.66f, 0.2f), (p.Y - 0.25f) / 0.5f);

        // The ball's shadow on the tile, then the ball with its highlight.
        var ball = new Vector2(0.5f, 0.45f);
        float br = 0.13f;
        if (hd < 0 && Vector2.Distance(p, ball + new Vector2(0.03f, 0.05f)) < br)
            colour *= 0.72f;
        float bd = Vector2.Distance(p, ball);
        if (bd < br)
        {
            float shine = Math.Clamp(1f - Vector2.Distance(p, ball + new Vector2(-0.045f, -0.05f)) / (1.6f * br), 0f, 1f);
            colour = Vector3.Lerp(new Vector3(0.45f, 0.48f, 0.56f), new Vector3(0.98f, 0.99f, 1f), shine * shine);
        }
        return new Vector4(colour, 1f);
    }

    // Signed distance to a square inset by margin with rounded corners (negative inside).
    private static float RoundedSquare(Vector2 p, float margin, float radius)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - margin - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    // Signed distance to a hexagon with flat top and bottom, of circumradius r (negative inside).
    private static float Hexagon(Vector2 p, float r)
    {
        var k = new Vector3(-0.8660254f, 0.5f, 0.57735027f);
        p = Vector2.Abs(new Vector2(p.Y, p.X));
        float d = 2f * MathF.Min(Vector2.Dot(new Vector2(k.X, k.Y), p), 0f);
        p -= d * new Vector2(k.X, k.Y);
        float apothem = r * 0.8660254f;
        p -= new Vector2(Math.Clamp(p.X, -k.Z * apothem, k.Z * apothem), apothem);
        return p.Length() * MathF.Sign(p.Y);
    }

    /// <summary>Writes the icon at every size as DIR/NxN/apps/vexmoor.png; returns the files written.</summary>
    public static List<string> WriteAll(string directory)
    {
        var written = new List<string>();
        foreach (int size in Sizes)
        {
            string dir = Path.Combine(directory, $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, Name + ".png");
            var pixels = Render(size);
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (!Raylib.ExportImage(image, path))
                    throw new IOException($"{path} could not be written");
            }
            written.Add(path);
        }
        return written;
    }

    /// <summary>Gives the open window the icon.</summary>
    public static void SetWindowIcon()
    {
        const int size = 128;
        var pixels = Render(size);
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
