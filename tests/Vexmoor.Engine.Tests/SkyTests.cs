/*
 * Paints small skies with SkyPainter and checks the face texture, the star mesh and the box that
 * shows the texture. Look turns a direction back into a texel by undoing the cube projection,
 * which lets a test ask what colour lies towards the sun or away from it. The other tests compare
 * pixel and vertex data directly.
 */
using System.Numerics;

namespace Vexmoor.Engine.Tests;

public class SkyTests
{
    /// <summary>
    /// The direction is deliberately not of unit length (about 1.06), so comparisons with the
    /// painted sky need it normalised first.
    /// </summary>
    private static readonly SkyStyle Small = new() { FaceSize = 32, SunDirection = new Vector3(0.3f, 1f, -0.2f) };

    /// <summary>The painted colour seen along a direction (nearest texel of the face it falls on).</summary>
    private static Color Look(Sky sky, Vector3 d)
    {
        d = Vector3.Normalize(d);
        // The six faces lie in three columns and two rows, so a face is a third of the texture
        // wide.
        int n = sky.Faces.Width / 3;
        for (int f = 0; f < 6; f++)
        {
            // Find the face whose centre direction is closest, then the texel by projection.
            var c = SkyPainter.FaceDirection(f, 0, 0);
            float dot = Vector3.Dot(d, c);
            // On the face a direction falls on, the dot product is lowest at a corner, 1/√3 or
            // about 0.577. The bound sits just below that and also rules out dividing by zero or a
            // negative value.
            if (dot < 0.57f)
                continue;
            // Dividing by the dot product stretches the direction to the plane of the face at
            // distance 1; taking the centre away leaves the offset within the face.
            var p = d / dot - c;
            // The middle of an edge has the unit direction (c + u)/√2, so scaling by √2 and
            // subtracting c gives back the face's axis.
            var u = SkyPainter.FaceDirection(f, 1, 0) * MathF.Sqrt(2) - c;
            var v = SkyPainter.FaceDirection(f, 0, 1) * MathF.Sqrt(2) - c;
            float s = Vector3.Dot(p, u), t = Vector3.Dot(p, v);
            // Offsets beyond 1 belong to a neighbouring face; the small slack keeps rounding from
            // losing directions on an edge.
            if (MathF.Abs(s) > 1.001f || MathF.Abs(t) > 1.001f)
                continue;
            // With n = 32, s = 0 gives column 16, and s = 1 gives 32, which the clamp brings back
            // to 31. t is flipped because rows count downwards.
            int x = Math.Clamp((int)((s + 1) / 2 * n), 0, n - 1), y = Math.Clamp((int)((1 - t) / 2 * n), 0, n - 1);
            return sky.Faces.GetPixel(f % 3 * n + x, f / 3 * n + y);
        }
        throw new InvalidOperationException("no face");
    }

    [Fact]
    public void The_same_style_paints_the_same_sky_and_another_seed_another()
    {
        var a = SkyPainter.Paint(Small);
        var b = SkyPainter.Paint(Small);
        Assert.Equal(a.Faces.Rgba, b.Faces.Rgba);
        Assert.Equal(a.Stars!.Vertices, b.Stars!.Vertices);
        // Differs from the first style only in the seed, so the seed alone must change the
        // picture.
        var c = SkyPainter.Paint(new SkyStyle { FaceSize = 32, SunDirection = Small.SunDirection, Seed = 99 });
        Assert.NotEqual(a.Faces.Rgba, c.Faces.Rgba);
    }

    [Fact]
    public void The_sun_glows_where_the_light_comes_from_its_disc_lies_that_way_and_the_opposite_sky_is_dark()
    {
        var sky = SkyPainter.Paint(Small);
        var sun = Vector3.Normalize(Small.SunDirection);
        Assert.Equal(sun, sky.SunDirection);
        var atSun = Look(sky, sun);
        var away = Look(sky, -sun);
        Assert.True(atSun.R + atSun.G + atSun.B > 1.8f, $"sun {atSun}");
        Assert.True(away.R + away.G + away.B < 0.6f, $"away {away}");
        // The disc: the brightest (white) vertices of the star mesh lie along the sun's direction.
        var stars = sky.Stars!;
        var white = Enumerable.Range(0, stars.Vertices.Length).Where(i => stars.Colors![i] == Color.White).ToList();
        Assert.NotEmpty(white);
        // A dot product above 0.999 means within about 2.6 degrees of the sun.
        Assert.All(white, i => Assert.True(Vector3.Dot(Vector3.Normalize(stars.Vertices[i]), sun) > 0.999f));
    }

    [Fact]
    public void Each_face_of_the_box_maps_into_its_own_part_of_the_texture_and_the_nearer_stars_keep_their_distances()
    {
        var sky = SkyPainter.Paint(Small);
        var box = sky.Box;
        // Six faces with four corners of their own: corners are not shared, because each face
        // needs different texture coordinates there.
        Assert.Equal(24, box.Vertices.Length);
        for (int f = 0; f < 6; f++)
        {
            // Face 4, for example, starts at u = 1/3 and v = 1/2, matching the texture's three
            // columns and two rows.
            float u0 = f % 3 / 3f, v0 = f / 3 / 2f;
            for (int k = 0; k < 4; k++)
            {
                var uv = box.UV[f * 4 + k];
                Assert.InRange(uv.X, u0, u0 + 1 / 3f);
                Assert.InRange(uv.Y, v0, v0 + 0.5f);
                // The box corner and the painted direction agree: the face's centre lies along its normal.
                Assert.True(Vector3.Dot(Vector3.Normalize(box.Vertices[f * 4 + k]), SkyPainter.FaceDirection(f, 0, 0)) > 0.5f);
            }
        }
        var style = new SkyStyle();
        float[] radii = [style.NearRadius, style.MidRadius, style.FarRadius];
        // Gives each vertex the index of the radius it lies within 30 units of, or -1 for none.
        // The sun's disc is part of the same mesh, so its vertices must fit a layer too.
        var layers = sky.Stars!.Vertices.Select(p => Array.FindIndex(radii, r => MathF.Abs(p.Length() - r) < 30f)).ToList();
        Assert.DoesNotContain(-1, layers);
        Assert.Equal(3, layers.Distinct().Count());
    }
}
