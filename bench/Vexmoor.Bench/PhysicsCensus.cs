using System.Globalization;

namespace Vexmoor.Bench;

/// <summary>What the physics world holds during autopilot play, averaged over the frames of a run:
/// bodies, awake bodies, broad-phase shapes, touching pairs and trigger overlaps; and a fingerprint of
/// every body's pose after every frame with the game's counts, to show that a change to the physics left
/// a seeded run exactly as it was. A measured run:
/// <c>dotnet run -c Release --project bench/Vexmoor.Bench -- census [--frames N] [--difficulty 0|1|2] [--seed N]</c>.</summary>
internal static class PhysicsCensus
{
    private const float Dt = 1f / 60f;

    /// <summary>Reloads the game scene again and again and prints the bytes each reload allocates.</summary>
    public static int Reloads(string[] args)
    {
        int n = Options.Int(args, "--reloads", 20);
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        rt.Run(120, Dt);
        long total = 0;
        for (int i = 0; i < n; i++)
        {
            rt.Scenes.LoadScene(SceneList.GameSceneName);
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.Tick(Dt);
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            rt.Run(30, Dt);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game scene reload: {total / n / 1024.0:0} KiB allocated per reload (mean of {n})"));
        return 0;
    }

    public static int Run(string[] args)
    {
        int frames = Options.Int(args, "--frames", 20_000);
        int seed = Options.Int(args, "--seed", 1);
        int difficulty = Options.Int(args, "--difficulty", 1);
        GameStatics.Reset();
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        rt.Log.WriteInfo = false;
        SceneList.RegisterAll(rt);
        Autopilot.Install(rt, a => a.difficulty = difficulty);
        rt.Scenes.LoadScene(SceneList.GameSceneName);
        double bodies = 0, awake = 0, proxies = 0, contacts = 0, triggers = 0, inPlay = 0;
        int maxAwake = 0, maxContacts = 0, maxSlots = 0, maxPairs = 0, maxPairsFrame = -1;
        using var stats = GameStats.Attach(rt);
        ulong fingerprint = 0;
        using var dump = Environment.GetEnvironmentVariable("CENSUS_DUMP") is { } path ? new StreamWriter(path) : null;
        for (int f = 0; f < frames; f++)
        {
            rt.Tick(Dt);
            if (dump != null) dump.WriteLine($"{f} {rt.Physics.Fingerprint():x16}");
            fingerprint = fingerprint * 31 + rt.Physics.Fingerprint();
            var c = rt.Physics.Census();
            bodies += c.Bodies;
            awake += c.Awake;
            proxies += c.Proxies;
            contacts += c.Contacts;
            triggers += rt.Physics.TriggerPairCount;
            inPlay += rt.Physics.BodyCount;
            maxAwake = Math.Max(maxAwake, c.Awake);
            maxContacts = Math.Max(maxContacts, c.Contacts);
            maxSlots = Math.Max(maxSlots, c.PairSlots);
            if (c.Pairs > maxPairs)
                (maxPairs, maxPairsFrame) = (c.Pairs, f);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics census, difficulty {difficulty}, seed {seed}, {frames} frames (means per frame): library bodies {bodies / frames:0.0}, " +
            $"awake {awake / frames:0.0} (max {maxAwake}), in play {inPlay / frames:0.0}, broad-phase shapes {proxies / frames:0.0}, " +
            $"touching pairs {contacts / frames:0.0} (max {maxContacts}), trigger overlaps {triggers / frames:0.00}, pair slots at most {maxSlots}, candidate pairs at most {maxPairs} (frame {maxPairsFrame})"));
        Console.WriteLine($"  poses fingerprint {fingerprint:x16}; " + string.Join(", ", stats.Values().Where(kv => kv.Value != 0).Select(kv => $"{kv.Key}={kv.Value}")));
        return 0;
    }
}
