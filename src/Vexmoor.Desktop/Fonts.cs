using System.Numerics;
using Raylib_cs;

namespace Vexmoor.Desktop;

/// <summary>The UI's typeface: a TrueType font found on the system (DejaVu Sans, Liberation Sans or
/// Noto Sans, regular and bold), rasterised at a few sizes so text is drawn from the nearest larger
/// size with bilinear filtering and stays crisp. Without any, Raylib's built-in font.</summary>
internal sealed unsafe class Fonts : IDisposable
{
    private static readonly int[] Sizes = [20, 32, 48, 72, 112];
    private static readonly string[] FontDirs = ["/usr/share/fonts", "/usr/local/share/fonts", "/usr/share/fonts/truetype", "C:\\Windows\\Fonts", "/System/Library/Fonts", "/Library/Fonts"];
    private static readonly (string Regular, string Bold)[] Candidates =
    [
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("arial.ttf", "arialbd.ttf"),
    ];

    private readonly string? _regularPath, _boldPath;
    // Room for every size in both weights: a size first used in play (a toast, a dialog) loads its atlas
    // without the table growing.
    private readonly Dictionary<(bool Bold, int Size), Font> _loaded = new(Sizes.Length * 2);
    private readonly int[] _codepoints;

    public Fonts()
    {
        (_regularPath, _boldPath) = Find();
        // Printable ASCII and Latin-1, plus a few signs the screens use.
        var cps = new List<int>();
        for (int c = 32; c < 127; c++)
            cps.Add(c);
        for (int c = 160; c < 256; c++)
            cps.Add(c);
        cps.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7, 0x2039, 0x203A, 0x2715, 0x25B6, 0x2764]);
        _codepoints = [.. cps];
    }

    /// <summary>The TrueType file in use, or null when the built-in font is used.</summary>
    public string? RegularPath => _regularPath;

    public static (string? Regular, string? Bold) Find()
    {
        foreach (var (regular, bold) in Candidates)
        {
            string? r = Search(regular);
            if (r != null)
                return (r, Search(bold) ?? r);
        }
        return (null, null);
    }

    private static string? Search(string fileName)
    {
        foreach (var dir in FontDirs)
        {
            if (!Directory.Exists(dir))
                continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, fileName, SearchOption.AllDirectories))
                    return f;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    /// <summary>The font to draw text of the given pixel size with.</summary>
    public Font Get(float pixelSize, bool bold)
    {
        string? path = bold ? _boldPath : _regularPath;
        if (path == null)
            return Raylib.GetFontDefault();
        int size = Sizes[^1];
        foreach (int s in Sizes)
        {
            if (s >= pixelSize * 0.95f)
            {
                size = s;
                break;
            }
        }
        if (_loaded.TryGetValue((bold, size), out var font))
            return font;
        font = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
            font = Raylib.GetFontDefault();
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            DropGlyphImages(font);
        }
        _loaded[(bold, size)] = font;
        return font;
    }

    /// <summary>Frees the picture of each glyph that Raylib keeps in memory beside the atlas (together
    /// about as large as the atlas): text is drawn from the atlas on the card, and the pictures serve
    /// only for drawing text into images, which the game does not do.</summary>
    private static void DropGlyphImages(Font font)
    {
        if (font.Glyphs == null)
            return;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    /// <summary>Letter spacing that suits a font at a size (the built-in font wants a little).</summary>
    public static float Spacing(Font font, float size) => font.BaseSize <= 10 ? size / 10f : 0f;

    public static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(font, size));

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault();
        foreach (var f in _loaded.Values)
        {
            if (f.Texture.Id != builtIn.Texture.Id)
                Raylib.UnloadFont(f);
        }
        _loaded.Clear();
    }
}
