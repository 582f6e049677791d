namespace Vexmoor.Game.Tests.Levels;

/// <summary>Plays a board in a coarse model of the game: each move tilts the board fully one way and
/// every ball rolls until a wall, the rim or another ball stops it, or it drops into a hole. A ball that
/// drops into a hole that already holds one is wasted. Finds the shortest sequence of tilts that fills
/// every hole, if any within the depth. A real player can also stop a ball half way, so a board this
/// model solves can be solved in play.</summary>
internal static class TiltSolver
{
    private static readonly (int Dc, int Dr, char Name)[] Tilts = [(0, -1, 'U'), (0, 1, 'D'), (-1, 0, 'L'), (1, 0, 'R')];

    public static string? Solve(Board board, int maxDepth = 16)
    {
        int holeCount = board.Holes.Count;
        var holeIndex = new Dictionary<GridPos, int>();
        for (int i = 0; i < holeCount; i++)
            holeIndex[board.Holes[i]] = i;

        // A state: the ball positions (-1 when the ball has dropped) and the filled holes as bits.
        var start = new State([.. board.Starts.Select(p => p.Row * board.Width + p.Col)], 0);
        var previous = new Dictionary<State, (State From, char Tilt)> { [start] = (start, ' ') };
        var queue = new Queue<(State, int)>();
        queue.Enqueue((start, 0));
        int full = (1 << holeCount) - 1;
        while (queue.Count > 0)
        {
            var (state, depth) = queue.Dequeue();
            if (state.Filled == full)
            {
                var moves = new List<char>();
                for (var s = state; !s.Equals(start); s = previous[s].From)
                    moves.Add(previous[s].Tilt);
                moves.Reverse();
                return new string([.. moves]);
            }
            if (depth >= maxDepth)
                continue;
            foreach (var tilt in Tilts)
            {
                var next = Roll(board, holeIndex, state, tilt.Dc, tilt.Dr);
                if (next is not State n || previous.ContainsKey(n))
                    continue;
                int left = n.Balls.Count(b => b >= 0);
                if (left < holeCount - int.PopCount(n.Filled))
                    continue;
                previous[n] = (state, tilt.Name);
                queue.Enqueue((n, depth + 1));
            }
        }
        return null;
    }

    private static State? Roll(Board board, Dictionary<GridPos, int> holes, State state, int dc, int dr)
    {
        int w = board.Width;
        int[] balls = (int[])state.Balls.Clone();
        int filled = state.Filled;
        // The balls in front roll first, so the ones behind stop against them.
        var order = Enumerable.Range(0, balls.Length).Where(i => balls[i] >= 0)
            .OrderByDescending(i => (balls[i] % w) * dc + (balls[i] / w) * dr).ToArray();
        var occupied = new HashSet<int>(balls.Where(b => b >= 0));
        foreach (int i in order)
        {
            occupied.Remove(balls[i]);
            int c = balls[i] % w, r = balls[i] / w;
            bool dropped = false;
            while (true)
            {
                int nc = c + dc, nr = r + dr;
                var cell = board[nc, nr];
                if (cell is not (BoardCell.Floor or BoardCell.Start or BoardCell.Hole) || occupied.Contains(nr * w + nc))
                    break;
                c = nc;
                r = nr;
                if (holes.TryGetValue(new GridPos(c, r), out int h))
                {
                    if ((filled & (1 << h)) != 0)
                        return null; // a second ball in a full hole: this line of play is lost
                    filled |= 1 << h;
                    dropped = true;
                    break;
                }
            }
            if (dropped)
            {
                balls[i] = -1;
            }
            else
            {
                balls[i] = r * w + c;
                occupied.Add(balls[i]);
            }
        }
        return new State(balls, filled);
    }

    private readonly struct State(int[] balls, int filled) : IEquatable<State>
    {
        public int[] Balls { get; } = balls;
        public int Filled { get; } = filled;

        public bool Equals(State other) => Filled == other.Filled && Balls.AsSpan().SequenceEqual(other.Balls);
        public override bool Equals(object? obj) => obj is State s && Equals(s);

        public override int GetHashCode()
        {
            var h = new HashCode();
            h.Add(Filled);
            foreach (int b in Balls)
                h.Add(b);
            return h.ToHashCode();
        }
    }
}
