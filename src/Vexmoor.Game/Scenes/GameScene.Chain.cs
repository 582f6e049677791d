using System.Numerics;

namespace Vexmoor;

/// <summary>The chain strand of the game scene: the planet, the pooled templates of the chain, the
/// balls, the follow camera and the light that follows the main ball.</summary>
public static partial class GameScene
{
    /// <summary>Where the main ball starts: over the first tile, which is laid at the top.</summary>
    public static Vector3 MainBallStart(GameSceneContext ctx) =>
        new(0, (ctx ?? throw new ArgumentNullException(nameof(ctx))).Content.Game.shpereRadius + 2, 0);

    private static partial void BuildChain(GameSceneContext ctx)
    {
        var rt = ctx.Runtime;
        var tuning = ctx.Content.Chain;
        var palette = new ChainPalette();
        ctx.PoolTemplates.AddRange(ChainTemplates.BuildAll(rt, tuning, palette));
        ctx.PoolTemplates.AddRange(PlayEffects.BuildAll(rt));
        BuildPlanet(rt, tuning);
    }

    private static partial void BuildBallsAndCamera(GameSceneContext ctx)
    {
        var rt = ctx.Runtime;
        if (ctx.Balls.Count == 0)
            ctx.BuildBall(0, MainBallStart(ctx));
        ctx.MainBall ??= ctx.Balls[0].GetComponent<PlayerController>();
        foreach (var ball in ctx.Balls)
        {
            ball.AddComponent<ChainGrip>(g => ChainTable.Ball.CopyTo(g, ctx.Content.Chain));
        }

        int radius = ctx.Content.Game.shpereRadius;
        var cam = new GameObject(rt, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClip = 0.3f;
            c.FarClip = 2000f;
            c.ClearColor = new Color(0.04f, 0.05f, 0.11f);
            c.Sky = SpaceSky.Value;
        });
        // Before play the camera stands where it is put here (its start-up step only sets its height),
        // looking down at the first tile a little from the front.
        cam.Transform.Position = new Vector3(0, radius + 21, -7);
        cam.Transform.LookAt(new Vector3(0, radius, 1), Vector3.UnitZ);
        var chain = ctx.Content.Chain;
        cam.AddComponent<CameraController>(c => ChainTable.Camera.CopyTo(c, chain));
        cam.AddComponent<LevelCamera>();

        // A fixed sun for the shapes, and a soft light that follows the ball so its tile stands out.
        var sun = new GameObject(rt, "Sun");
        sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.96f, 0.9f);
            l.Intensity = 0.7f;
        });
        sun.Transform.Rotation = MathUtil.LookRotation(SpaceSky.SunLightDirection, Vector3.UnitZ);
        var light = new GameObject(rt, "Light");
        light.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.95f, 0.85f);
            l.Intensity = 0.55f;
            l.Range = 60f;
        });
        light.Transform.Position = new Vector3(0, radius + 32, 0);
        light.AddComponent<LightController>();
    }

    /// <summary>Builds a ball: tag "Player", a sphere collider, a rigid body without the engine's
    /// gravity or damping (the ball applies its own gravity), and the ball component. The ball is
    /// added to ctx.Balls (the game controller's playerList order); ball 0 is the main ball unless
    /// ctx.MainBall is set.</summary>
    public static PlayerController BuildBall(this GameSceneContext ctx, int index, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var pc = ChainTemplates.Ball(ctx.Runtime, "Ball" + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            position, ctx.Content.Chain);
        ctx.Balls.Add(pc.GameObject);
        return pc;
    }

    private static void BuildPlanet(Runtime rt, ChainTuning tuning)
    {
        var planet = new GameObject(rt, "Planet");
        planet.AddComponent<MeshFilter>();
        planet.AddComponent<MeshRenderer>();
        planet.AddComponent<PlanetController>(p =>
        {
            ChainTable.Planet.CopyTo(p, tuning);
            p.meshes = [.. PlanetLooks.Meshes.Value];
            p.materialPlanet = [.. PlanetLooks.Materials()];
        });
        // Until the planet sizes itself (0.1 s after start) it stands at its start size.
        planet.Transform.LocalScale = new Vector3(tuning.PlanetRadius);
    }
}
