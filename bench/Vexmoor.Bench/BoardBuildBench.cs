using System.Numerics;

namespace Vexmoor.Bench;

/// <summary>Bytes allocated and time taken to build every shipped board afresh (meshes and colliders,
/// no cached meshes: each round reads the boards again). A measured run:
/// <c>dotnet run -c Release --project bench/Vexmoor.Bench -- board-build [--rounds N]</c>.</summary>
internal static class BoardBuildBench
{
    public static int Run(string[] args)
    {
        int rounds = Options.Int(args, "--rounds", 15);
        string dir = Path.Combine(GameContent.DefaultDirectory, GameContent.BoardsDirectoryName);
        var files = Directory.GetFiles(dir, "??.txt").Order(StringComparer.Ordinal).ToArray();
        var bytes = new List<long>();
        var ms = new List<double>();
        for (int r = 0; r < rounds + 2; r++)
        {
            // Boards read anew are new keys: their meshes are built, not taken from the cache.
            var boards = files.Select(BoardFile.Load).ToArray();
            var rt = new Runtime();
            rt.Log.WriteInfo = false;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // As the game scene does: one accumulator gathers every board's mesh in turn.
            var scratch = new MeshAccumulator(colours: true);
            foreach (var board in boards)
                BoardBuilder.Build(rt, board, Vector3.Zero, null, null, null, scratch);
            clock.Stop();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            // The first two rounds warm the JIT and the statics.
            if (r < 2)
                continue;
            bytes.Add(b);
            ms.Add(clock.Elapsed.TotalMilliseconds);
        }
        bytes.Sort();
        ms.Sort();
        Console.WriteLine($"board build: {files.Length} boards, {rounds} rounds; allocated median {bytes[bytes.Count / 2]:N0} B (min {bytes[0]:N0}, max {bytes[^1]:N0}); time median {ms[ms.Count / 2]:F1} ms");
        return 0;
    }
}
