using System.Numerics;

namespace Vexmoor;

/// <summary>The game scene's background: deep blue space with a violet and teal nebula, faint far
/// stars painted in, nearer stars at two depths, and the sun placed where the scene's light comes
/// from. Painted once per process (it is plain data) and shared by every load of the scene.</summary>
public static class SpaceSky
{
    /// <summary>The direction the game's sun shines in.</summary>
    public static readonly Vector3 SunLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    private static readonly Lazy<Sky> Painted = new(() => SkyPainter.Paint(new SkyStyle { SunDirection = -SunLightDirection }));

    public static Sky Value => Painted.Value;
}
