
/*
 * Paints textures pixel by pixel the first time their property is read, then hands out the same
 * object again, so a change made by one user shows for the others. The tile painters work in world
 * units measured from the tile's centre and convert to pixels where an edge needs smoothing;
 * Coverage turns edge distance into alpha, and Blend and Over combine the layers in drawing order.
 * Tiles join left to right because noise, ridges and blades have whole periods per tile and placed
 * shapes measure distance through WrapDistance. Random layouts use fixed seeds, so adding or
 * reordering draws changes the picture.
 */
namespace Vexmoor;

/// <summary>The kit scenes' artwork, painted in code: parallax tiles that repeat seamlessly from left to
/// right (every shape is periodic over the tile width), the player ball and the line's dots. Edges are
/// anti-aliased by pixel coverage. Each picture is painted once per process and shared.</summary>
internal static class KitArt
{
    /// <summary>Pixels of one parallax tile side; 1024 px over 20.48 units is 50 px per unit.</summary>
    public const int TilePixels = 1024;
    public const float TileUnits = 20.48f;
    public const float PixelsPerUnit = TilePixels / TileUnits;

    /// <summary>
    /// With this Lazy constructor, threads that read at the same time wait for a single run of the
    /// painter, and an exception from it is stored and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Texture2D> SkyTex = new(PaintSky);
    private static readonly Lazy<Texture2D> FarHillsTex = new(PaintFarHills);
    private static readonly Lazy<Texture2D> NearHillsTex = new(PaintNearHills);
    private static readonly Lazy<Texture2D> GroundTex = new(PaintGround);
    private static readonly Lazy<Texture2D> BallTex = new(() => PaintBall(128, new Color(1f, 0.48f, 0.27f)));
    private static readonly Lazy<Texture2D> DotTex = new(() => PaintDot(64));
    private static readonly Lazy<Texture2D> NightTex = new(PaintNight);

    public static Texture2D Sky => SkyTex.Value;
    public static Texture2D FarHills => FarHillsTex.Value;
    public static Texture2D NearHills => NearHillsTex.Value;
    public static Texture2D Ground => GroundTex.Value;
    public static Texture2D Ball => BallTex.Value;
    public static Texture2D Dot => DotTex.Value;
    public static Texture2D Night => NightTex.Value;

    // World height (units above the tile's centre) of a pixel row counted from the bottom.
    private static float RowToUnits(int rowFromBottom) => (rowFromBottom + 0.5f) / PixelsPerUnit - TileUnits / 2f;

    private static Texture2D NewTile(string name) => new(TilePixels, TilePixels) { Name = name, Smooth = true, Repeat = true };

    /// <summary>
    /// Texture row 0 is the top, so the row is flipped: bottom row 0 of a 1024 pixel tile lands in
    /// row 1023. The ball, dot and night painters call SetPixel directly and count from the top.
    /// </summary>
    private static void Put(Texture2D t, int x, int rowFromBottom, Color c) => t.SetPixel(x, t.Height - 1 - rowFromBottom, c);

    // ---- sky -------------------------------------------------------------------------------------

    private static Texture2D PaintSky()
    {
        var t = NewTile("Sky");
        var top = new Color(0.22f, 0.45f, 0.82f);
        var mid = new Color(0.52f, 0.75f, 0.95f);
        var horizon = new Color(0.99f, 0.90f, 0.76f);
        var sunCol = new Color(1f, 0.97f, 0.86f);
        float sunX = 0.68f * TileUnits, sunY = 3.2f;
        // The periods must match the factor 8 used on u and v below: u then crosses exactly one
        // period over the tile. Changing one without the other shows a seam.
        var cloudNoise = new PeriodicNoise(seed: 11, periodX: 8, periodY: 8);
        for (int row = 0; row < t.Height; row++)
        {
            float y = RowToUnits(row);
            // Warm at the horizon (about y = -3), clear blue above.
            float h = SmoothStep(-4f, 3f, y);
            // The two ramps overlap between y = 2 and y = 3, so the upper blue sets in before the
            // horizon tint is quite gone. At y = 0, h is about 0.61 and k is 0.
            float k = SmoothStep(2f, 10f, y);
            Color baseCol = Color.Lerp(Color.Lerp(horizon, mid, h), top, k);
            for (int x = 0; x < t.Width; x++)
            {
                float ux = (x + 0.5f) / PixelsPerUnit;
                Color c = baseCol;
                // Sun glow, wrapped so the tile stays seamless.
                float dx = WrapDistance(ux - sunX, TileUnits), dy = y - sunY;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The glow is 0.55 at the centre and falls to about 0.2 at 2.45 units, where d * d
                // reaches 6.
                c = Blend(c, sunCol, 0.55f * MathF.Exp(-d * d / 6f));
                // The disc has a radius of 0.85 units, or 42.5 pixels. The distance is scaled to
                // pixels because Coverage softens an edge over one pixel: 0.25 pixels outside
                // gives 0.25, half a pixel or more gives 0.
                c = Blend(c, sunCol, Coverage((d - 0.85f) * PixelsPerUnit));
                // Soft clouds in a band above the horizon.
                float u = (x + 0.5f) / t.Width, v = (row + 0.5f) / t.Height;
                float n = cloudNoise.Fbm(u * 8f, v * 8f, 5);
                // Clouds fade in from y = -1.5 to 1.5, keep full strength up to 6.5 and are gone
                // at 9.5.
                float band = SmoothStep(-1.5f, 1.5f, y) * (1f - SmoothStep(6.5f, 9.5f, y));
                // Noise up to 0.54 is open sky and from 0.72 full cloud; 0.63, halfway, gives 0.5
                // before the band is applied.
                float a = SmoothStep(0.54f, 0.72f, n) * band;
                if (a > 0f)
                {
                    // Lit tops, slightly grey bellies.
                    float shade = SmoothStep(0.5f, 0.85f, cloudNoise.Fbm(u * 8f, v * 8f + 0.06f, 4));
                    var cloud = Color.Lerp(new Color(0.86f, 0.88f, 0.95f), Color.White, shade);
                    c = Blend(c, cloud, a * 0.92f);
                }
                Put(t, x, row, c);
            }
        }
        return t;
    }

    // ---- hills -----------------------------------------------------------------------------------

    private static Texture2D PaintFarHills()
    {
        var t = NewTile("FarHills");
        // Terms are whole waves per tile and amplitude in units. The amplitudes add up to 2.47, so
        // this ridge stays between -1.87 and 3.07.
        var ridge = new PeriodicRidge(seed: 5, baseHeight: 0.6f, (1, 1.3f), (2, 0.7f), (5, 0.35f), (11, 0.12f));
        var lit = new Color(0.55f, 0.66f, 0.80f);
        var deep = new Color(0.40f, 0.52f, 0.68f);
        PaintHills(t, ridge, deep, lit, rimLight: 0.12f, trees: null);
        return t;
    }

    private static Texture2D PaintNearHills()
    {
        var t = NewTile("NearHills");
        // With amplitudes adding up to 1.75 the ridge stays between -3.15 and 0.35, mostly lower
        // than the far hills so that both can be seen.
        var ridge = new PeriodicRidge(seed: 9, baseHeight: -1.4f, (1, 0.8f), (3, 0.55f), (4, 0.3f), (9, 0.1f));
        var lit = new Color(0.47f, 0.72f, 0.36f);
        var deep = new Color(0.27f, 0.50f, 0.27f);
        // The trees get the same ridge object, which puts their feet on the painted skyline.
        PaintHills(t, ridge, deep, lit, rimLight: 0.18f, trees: new TreeRow(seed: 3, count: 11, ridge));
        return t;
    }

    private static void PaintHills(Texture2D t, PeriodicRidge ridge, Color deep, Color lit, float rimLight, TreeRow? trees)
    {
        // Columns form the outer loop because ridge height and slope depend on x alone and are
        // worked out once per column.
        for (int x = 0; x < t.Width; x++)
        {
            float ux = (x + 0.5f) / PixelsPerUnit;
            float top = ridge.Height(ux);
            // Slope for anti-aliasing along steep edges: distance to the edge measured across it.
            float slope = (ridge.Height(ux + 0.02f) - ridge.Height(ux - 0.02f)) / 0.04f;
            float norm = MathF.Sqrt(1f + slope * slope);
            for (int row = 0; row < t.Height; row++)
            {
                float y = RowToUnits(row);
                // Dividing the vertical gap by the slope's norm approximates the distance across
                // the edge. With a slope of 0.75 the norm is 1.25, so a point 5 pixels above
                // counts as 4 away; without this, steep edges would look jagged.
                float dist = (y - top) / norm * PixelsPerUnit; // > 0 above the ridge
                float cov = Coverage(dist);
                Color c = Color.Clear;
                if (cov > 0f)
                {
                    // The colour goes from lit at the ridge to deep 6 units below it and stays
                    // there.
                    float depth = Math.Clamp((top - y) / 6f, 0f, 1f);
                    Color body = Color.Lerp(lit, deep, depth);
                    // A thin light rim along the ridge.
                    body = Blend(body, Color.White, rimLight * (1f - SmoothStep(0f, 10f, -dist)));
                    // Coverage becomes the alpha, which leaves the area above the ridge clear for
                    // the layers behind.
                    c = body.WithAlpha(cov);
                }
                if (trees != null)
                {
                    var (tc, ta) = trees.Sample(ux, y);
                    // Trees are laid over the finished hill pixel, so a trunk also covers the
                    // ridge where it reaches 0.2 units below its base.
                    if (ta > 0f)
                        c = Over(c, tc.WithAlpha(ta));
                }
                Put(t, x, row, c);
            }
        }
    }

    // ---- foreground ------------------------------------------------------------------------------

    private static Texture2D PaintGround()
    {
        var t = NewTile("Ground");
        var ridge = new PeriodicRidge(seed: 21, baseHeight: -3.3f, (1, 0.18f), (3, 0.12f), (7, 0.06f));
        var soilTop = new Color(0.36f, 0.26f, 0.17f);
        var soilDeep = new Color(0.22f, 0.15f, 0.10f);
        var grass = new Color(0.30f, 0.62f, 0.22f);
        var grassDark = new Color(0.18f, 0.45f, 0.17f);
        // One generator serves rocks first and pebbles second, so a further rock or an extra draw
        // per rock moves the pebbles as well.
        var rng = new GameRandom(77);
        var rocks = new List<(float X, float Y, float Rx, float Ry, float Tone)>();
        for (int i = 0; i < 9; i++)
        {
            float rx = 0.35f + rng.Value * 0.55f;
            rocks.Add((rng.Value * TileUnits, -3.35f + rng.Value * 0.25f, rx, rx * (0.55f + rng.Value * 0.2f),
                rng.Value));
        }
        var pebbles = new List<(float X, float Y, float R)>();
        for (int i = 0; i < 60; i++)
            pebbles.Add((rng.Value * TileUnits, -10f + rng.Value * 6.2f, 0.05f + rng.Value * 0.12f));
        var strata = new PeriodicNoise(seed: 4, periodX: 6, periodY: 6);

        for (int x = 0; x < t.Width; x++)
        {
            float ux = (x + 0.5f) / PixelsPerUnit;
            float surface = ridge.Height(ux);
            // Grass blades: a periodic comb of tips over the surface.
            float blades = BladeHeight(ux);
            for (int row = 0; row < t.Height; row++)
            {
                float y = RowToUnits(row);
                Color c = Color.Clear;
                // Soil below the surface.
                float soil = Coverage((y - (surface - 0.18f)) * PixelsPerUnit);
                if (soil > 0f)
                {
                    float depth = Math.Clamp((surface - y) / 7f, 0f, 1f);
                    // The noise repeats every 6 cells, so 24 cells of height are four whole
                    // periods. Cells about 171 pixels wide and 43 high stretch the noise into flat
                    // layers.
                    float n = strata.Fbm((x + 0.5f) / t.Width * 6f, (row + 0.5f) / t.Height * 24f, 3);
                    Color s = Color.Lerp(soilTop, soilDeep, depth) * (0.9f + 0.2f * n);
                    c = Over(c, s.WithAlpha(soil));
                }
                foreach (var p in pebbles)
                {
                    float dx = WrapDistance(ux - p.X, TileUnits), dy = y - p.Y;
                    // Skips pixels too far away to matter; with draws from 0 to 1 the largest
                    // pebble radius is 0.17, inside the 0.3 box. The last test keeps pebbles at
                    // least 0.4 below the surface.
                    if (MathF.Abs(dx) > 0.3f || MathF.Abs(dy) > 0.3f || y > surface - 0.4f)
                        continue;
                    float d = (MathF.Sqrt(dx * dx + dy * dy) - p.R) * PixelsPerUnit;
                    c = Over(c, new Color(0.45f, 0.37f, 0.30f, Coverage(d) * 0.8f));
                }
                foreach (var r in rocks)
                {
                    float dx = WrapDistance(ux - r.X, TileUnits), dy = y - r.Y;
                    if (MathF.Abs(dx) > r.Rx + 0.05f || MathF.Abs(dy) > r.Ry + 0.05f)
                        continue;
                    // An ellipse sunk a little into the ground; the grass in front hides its foot.
                    float e = MathF.Sqrt(dx * dx / (r.Rx * r.Rx) + dy * dy / (r.Ry * r.Ry));
                    // The value e is 1 on the outline, so e - 1 times the smaller radius
                    // approximates the distance to it. With radii 0.5 and 0.3, e = 1.1 lies 0.1 *
                    // 0.3 * 50 = 1.5 pixels outside.
                    float d = (e - 1f) * MathF.Min(r.Rx, r.Ry) * PixelsPerUnit;
                    // The second factor cuts the ellipse off flat at 0.3 of its vertical radius
                    // below the centre.
                    float a = Coverage(d) * Coverage((-0.3f * r.Ry - dy) * PixelsPerUnit);
                    if (a <= 0f)
                        continue;
                    // Lit from the top left, darker towards the rim.
                    float light = Math.Clamp(0.45f - dx / r.Rx * 0.3f + dy / r.Ry * 0.45f, 0f, 1f);
                    var rock = Color.Lerp(new Color(0.29f, 0.30f, 0.35f), new Color(0.72f, 0.73f, 0.76f), light);
                    rock = Color.Lerp(rock, new Color(0.52f, 0.47f, 0.42f), r.Tone * 0.35f);
                    // Darkens the outer fifth of the ellipse, by up to 60 percent at the outline.
                    rock = Color.Lerp(rock, new Color(0.22f, 0.22f, 0.26f), SmoothStep(0.8f, 1f, e) * 0.6f);
                    c = Over(c, rock.WithAlpha(a));
                }
                // Grass cap with blades.
                float grassTop = surface + blades;
                float g = Coverage((y - grassTop) * PixelsPerUnit);
                // The grass comes last so that it covers the soil edge and the cut foot of the
                // rocks. Its alpha rises from 0 at 0.6 below the surface to full at 0.3 below.
                if (g > 0f && y > surface - 0.6f)
                {
                    // Lighter at the tips, darker at the roots, blending softly into the soil.
                    float k = Math.Clamp((grassTop - y) / 0.5f, 0f, 1f);
                    Color gc = Color.Lerp(grass, grassDark, k);
                    c = Over(c, gc.WithAlpha(g * SmoothStep(surface - 0.6f, surface - 0.3f, y)));
                }
                Put(t, x, row, c);
            }
        }
        return t;
    }

    // Blade tips: several periodic saw waves of different counts, so the comb looks irregular.
    private static float BladeHeight(float ux)
    {
        // The counts 160, 97 and 233 are whole numbers, so each wave meets itself at the tile's
        // edge; the added offsets only shift it. Taking the maximum keeps blades within 0.22
        // units.
        float p = ux / TileUnits;
        float a = Tri(p * 160f) * 0.22f;
        float b = Tri(p * 97f + 0.3f) * 0.16f;
        float c = Tri(p * 233f + 0.7f) * 0.1f;
        return MathF.Max(a, MathF.Max(b, c));
    }

    // A peaked wave from 0 to 1 with sharp tips, period 1.
    private static float Tri(float v)
    {
        float f = v - MathF.Floor(v);
        float tri = 1f - MathF.Abs(f * 2f - 1f);
        // Cubing narrows the peak: at a quarter of the period the straight wave is 0.5 and the
        // result 0.125.
        return tri * tri * tri;
    }

    // ---- sprites ---------------------------------------------------------------------------------

    private static Texture2D PaintBall(int size, Color body)
    {
        var t = new Texture2D(size, size) { Name = "Ball" };
        // For 128 pixels the radius is 62, which leaves a 2 pixel margin so the soft edge is not
        // cut off by the texture's border.
        float r = size / 2f - 2f, cx = size / 2f, cy = size / 2f;
        var dark = body * 0.55f;
        for (int row = 0; row < size; row++)
        {
            for (int x = 0; x < size; x++)
            {
                // The row is flipped so that positive dy points up, as the light and highlight
                // offsets expect.
                float dx = x + 0.5f - cx, dy = (size - 1 - row) + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float cov = Coverage(d - r);
                if (cov <= 0f)
                {
                    t.SetPixel(x, row, Color.Clear);
                    continue;
                }
                // Light from the top left, a rim darkening and a glossy highlight.
                float lx = (dx + r * 0.35f) / r, ly = (dy - r * 0.4f) / r;
                // Light is 1 at the point 0.35 r left of and 0.4 r above the centre, and reaches 0
                // at 1.33 r from it.
                float light = Math.Clamp(1f - MathF.Sqrt(lx * lx + ly * ly) * 0.75f, 0f, 1f);
                Color c = Color.Lerp(dark, body, light);
                c = Color.Lerp(c, dark * 0.8f, SmoothStep(r * 0.82f, r, d) * 0.6f);
                float hx = dx + r * 0.38f, hy = dy - r * 0.42f;
                // The highlight is full within 0.08 r and gone at 0.3 r; the weight of 1.4 on x
                // makes it narrower than it is tall.
                float hl = 1f - SmoothStep(r * 0.08f, r * 0.3f, MathF.Sqrt(hx * hx * 1.4f + hy * hy));
                c = Blend(c, Color.White, hl * 0.85f);
                // Outline ring.
                c = Color.Lerp(c, new Color(0.45f, 0.16f, 0.08f), (1f - Coverage(d - (r - 3f))) * 0.75f);
                t.SetPixel(x, row, c.WithAlpha(cov));
            }
        }
        return t;
    }

    private static Texture2D PaintDot(int size)
    {
        var t = new Texture2D(size, size) { Name = "Dot" };
        // For 64 pixels the core radius is about 14.1. The halo is then down to about 0.01 at the
        // middle of each side, so it shows no square border.
        float c0 = size / 2f, r = size * 0.22f;
        for (int row = 0; row < size; row++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c0, dy = row + 0.5f - c0;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A white core with a soft halo; tinted by the sprite colour.
                float core = Coverage(d - r);
                float halo = MathF.Exp(-(d - r) * (d - r) / (size * 0.02f * size)) * 0.55f * (d > r ? 1f : 0f);
                // Lets the halo fill just the share the core leaves open, so the sum does not pass
                // 1.
                float a = Math.Clamp(core + halo * (1f - core), 0f, 1f);
                t.SetPixel(x, row, new Color(1f, 1f, 1f, a));
            }
        }
        return t;
    }

    private static Texture2D PaintNight()
    {
        // Backdrop of the line scene: a deep blue gradient with faint stars.
        const int w = 512, h = 288;
        var t = new Texture2D(w, h) { Name = "Night" };
        var top = new Color(0.05f, 0.07f, 0.16f);
        var bottom = new Color(0.13f, 0.10f, 0.26f);
        var rng = new GameRandom(5);
        var stars = new List<(float X, float Y, float B)>();
        for (int i = 0; i < 90; i++)
            stars.Add((rng.Value * w, rng.Value * h, 0.3f + rng.Value * 0.7f));
        for (int row = 0; row < h; row++)
        {
            // Dividing by h - 1 makes the last row exactly the bottom colour; row 0 is the top
            // here.
            Color baseCol = Color.Lerp(top, bottom, row / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                Color c = baseCol;
                foreach (var s in stars)
                {
                    float dx = x + 0.5f - s.X, dy = row + 0.5f - s.Y;
                    float d2 = dx * dx + dy * dy;
                    // Skips stars 3 or more pixels away, where the strength is below exp(-7.5),
                    // about 0.0006 and too faint to see. This spares an exponential for nearly all
                    // stars at a pixel.
                    if (d2 < 9f)
                        c = Blend(c, new Color(0.9f, 0.92f, 1f), MathF.Exp(-d2 / 1.2f) * s.B);
                }
                t.SetPixel(x, row, c);
            }
        }
        return t;
    }

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>Share of a pixel covered by a shape whose edge is d pixels away (d > 0 outside).</summary>
    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>
    /// Rises from 0 at a to 1 at b with a level slope at both ends. The bounds must differ, since
    /// the range is a divisor.
    /// </summary>
    private static float SmoothStep(float a, float b, float v)
    {
        float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float WrapDistance(float d, float period)
    {
        // Gives the shortest signed way round the tile. The remainder keeps the sign of d, hence
        // both corrections: 15 with a period of 20.48 becomes -5.48, so a shape near one edge also
        // paints across the other.
        d %= period;
        if (d > period / 2f)
            d -= period;
        else if (d < -period / 2f)
            d += period;
        return d;
    }

    /// <summary>
    /// Giving b the alpha of a first means the mix changes the colour and leaves the transparency
    /// alone.
    /// </summary>
    private static Color Blend(Color a, Color b, float t) => Color.Lerp(a, b.WithAlpha(a.A), t);

    /// <summary>b drawn over a (straight alpha).</summary>
    private static Color Over(Color a, Color b)
    {
        float outA = b.A + a.A * (1f - b.A);
        // Two clear colours would lead to a division by zero below. Otherwise, white at alpha 0.5
        // over opaque black gives outA = 1 and a grey of 0.5.
        if (outA <= 1e-6f)
            return Color.Clear;
        float k = a.A * (1f - b.A);
        return new Color((b.R * b.A + a.R * k) / outA, (b.G * b.A + a.G * k) / outA, (b.B * b.A + a.B * k) / outA, outA);
    }

    /// <summary>Value noise on a lattice that wraps every periodX by periodY cells, so it tiles.</summary>
    private sealed class PeriodicNoise(int seed, int periodX, int periodY)
    {
        private float Lattice(int ix, int iy, int px, int py)
        {
            // The second remainder handles negative indices: -1 with a period of 8 gives -1, then
            // 7. Index 8 gives 0, which makes the last cell meet the first.
            ix = ((ix % px) + px) % px;
            iy = ((iy % py) + py) % py;
            // The products overflow int and rely on wrapping around, the default for C#
            // arithmetic; in a checked context they would throw.
            uint h = (uint)(ix * 374761393 + iy * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }

        private float Value(float x, float y, int px, int py)
        {
            // Floor rather than a plain cast, which would round negative coordinates toward zero
            // and into the wrong cell.
            int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
            float fx = x - ix, fy = y - iy;
            // Smoothing the fractions levels the slope at lattice points, so cell borders leave no
            // creases.
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            float a = Lattice(ix, iy, px, py), b = Lattice(ix + 1, iy, px, py);
            float c = Lattice(ix, iy + 1, px, py), d = Lattice(ix + 1, iy + 1, px, py);
            // Bilinear mix of the four corners in expanded form; at fx = fy = 1 the terms cancel
            // down to d.
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        /// <summary>Octaves of noise; x and y in lattice cells of the first octave.</summary>
        public float Fbm(float x, float y, int octaves)
        {
            float sum = 0f, amp = 0.5f, norm = 0f;
            int px = periodX, py = periodY;
            float scale = 1f;
            for (int o = 0; o < octaves; o++)
            {
                sum += amp * Value(x * scale, y * scale, px, py);
                norm += amp;
                amp *= 0.5f;
                scale *= 2f;
                // The periods double along with the scale, so finer octaves wrap at the same place
                // on the tile as the first.
                px *= 2;
                py *= 2;
            }
            // Five octaves have weights adding up to 0.96875; dividing by the sum keeps the result
            // in 0 to 1 for any count above zero.
            return sum / norm;
        }
    }

    /// <summary>A skyline height made of sines with whole numbers of waves per tile (seamless).</summary>
    private sealed class PeriodicRidge
    {
        private readonly (int Waves, float Amp, float Phase)[] _terms;
        private readonly float _base;

        public PeriodicRidge(int seed, float baseHeight, params (int Waves, float Amp)[] terms)
        {
            var rng = new GameRandom(seed);
            _base = baseHeight;
            // The array is filled here, so the phases are drawn once, in the order of the terms,
            // and Height gives the same answer for the same ux.
            _terms = [.. terms.Select(t => (t.Waves, t.Amp, rng.Value * MathF.Tau))];
        }

        public float Height(float ux)
        {
            float h = _base;
            foreach (var (w, a, p) in _terms)
                h += a * MathF.Sin(ux / TileUnits * MathF.Tau * w + p);
            return h;
        }
    }

    /// <summary>Round trees standing on a ridge, placed evenly with jitter.</summary>
    private sealed class TreeRow
    {
        private readonly (float X, float Base, float R, float Tone)[] _trees;

        public TreeRow(int seed, int count, PeriodicRidge ridge)
        {
            var rng = new GameRandom(seed);
            _trees = new (float, float, float, float)[count];
            for (int i = 0; i < count; i++)
            {
                // A tree stays in the first 70 percent of its own slot. With 11 trees a slot is
                // about 1.86 units, so neighbouring centres are at least 0.56 apart, though large
                // crowns may still touch.
                float x = (i + rng.Value * 0.7f) / count * TileUnits;
                _trees[i] = (x, ridge.Height(x), 0.28f + rng.Value * 0.24f, rng.Value);
            }
        }

        /// <summary>
        /// Layers the trees near this point in array order, later ones in front, and returns alpha
        /// 0 where there is none.
        /// </summary>
        public (Color Color, float Alpha) Sample(float ux, float y)
        {
            Color best = Color.Clear;
            float alpha = 0f;
            foreach (var t in _trees)
            {
                float dx = WrapDistance(ux - t.X, TileUnits);
                // The widest part, the crown, reaches R plus half a pixel to each side, so this
                // limit clips nothing.
                if (MathF.Abs(dx) > t.R * 1.2f)
                    continue;
                // Trunk.
                float trunk = Coverage((MathF.Abs(dx) - t.R * 0.12f) * PixelsPerUnit) *
                    Coverage((y - (t.Base + t.R * 1.2f)) * PixelsPerUnit) * Coverage((t.Base - 0.2f - y) * PixelsPerUnit);
                // Crown.
                float cy = t.Base + t.R * 1.55f;
                float dy = y - cy;
                // The weight of 0.8 stretches the crown to about 1.12 R vertically. Its lower end
                // is then near 0.43 R above the base, so it overlaps the trunk, which ends at 1.2
                // R.
                float d = (MathF.Sqrt(dx * dx + dy * dy * 0.8f) - t.R) * PixelsPerUnit;
                float crown = Coverage(d);
                float light = Math.Clamp(0.6f - dx / t.R * 0.3f + dy / t.R * 0.35f, 0f, 1f);
                var leaf = Color.Lerp(new Color(0.16f, 0.38f, 0.2f), new Color(0.38f, 0.62f, 0.3f), light);
                leaf = Color.Lerp(leaf, new Color(0.3f, 0.45f, 0.18f), t.Tone * 0.3f);
                if (trunk > 0f)
                {
                    best = Over(best.WithAlpha(alpha), new Color(0.33f, 0.23f, 0.15f, trunk));
                    alpha = best.A;
                }
                // The crown is drawn after the trunk and hides its upper end.
                if (crown > 0f)
                {
                    best = Over(best.WithAlpha(alpha), leaf.WithAlpha(crown));
                    alpha = best.A;
                }
            }
            return (best, alpha);
        }
    }
}
