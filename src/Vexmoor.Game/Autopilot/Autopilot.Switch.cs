using System.Numerics;

namespace Vexmoor;

// The pilot on a switch tile. Slot k of the tile is the sector round the direction 180 - 60k degrees in
// the tile's own plane (x, z). Two neighbouring slots are open; each switch fills them from the pair two
// slots further back, so the gap walks round the tile and a player soon sees which pair goes next. The
// pilot rolls only over the pair that stays through the next switch, and waits on it otherwise.
public sealed partial class Autopilot
{
    // A ball on a switch tile keeps to this ring round the tile's middle.
    private const float SwitchRing = 2.0f;

    /// <summary>The lower slot of the open pair (its other slot is the next one), or -1.</summary>
    private static int OpenSlot(SwitchHexagonController tile)
    {
        int filled = 0;
        var slots = SwitchHexagonController.SlotPositions;
        for (int j = 0; j < tile.Triangles.Length; j++)
        {
            var tri = tile.Triangles[j];
            if (tri == null)
                continue;
            var p = tri.Transform.LocalPosition;
            for (int k = 0; k < slots.Length; k++)
            {
                if (Vector3.DistanceSquared(p, slots[k]) < 1e-6f)
                    filled |= 1 << k;
            }
        }
        for (int g = 0; g < 6; g++)
        {
            if ((filled & (1 << g)) == 0 && (filled & (1 << ((g + 1) % 6))) == 0)
                return g;
        }
        return -1;
    }

    // The switch tiles in view: the gap each showed last and when it last moved, and the rhythm of the
    // switches once two of one tile have been seen (a player sees the gap jump every few seconds).
    private const int Watched = 4;
    private readonly SwitchHexagonController?[] _watchTile = new SwitchHexagonController?[Watched];
    private readonly int[] _watchOpen = new int[Watched];
    private readonly float[] _watchSince = new float[Watched];
    private float _switchPeriod = -1f;

    // Until the rhythm has been seen, the pilot takes it short.
    private const float GuessedPeriod = 2.5f;

    // Seconds a triangle must stay for the ball to roll over it; less once the tile under the ball blinks.
    private const float CrossSeconds = 1.6f;
    private const float HurriedSeconds = 0.6f;

    private void WatchSwitches(GameManager gm)
    {
        Watch(gm.headHexController as SwitchHexagonController);
        Watch(gm.tailHexController as SwitchHexagonController);
    }

    private void Watch(SwitchHexagonController? tile)
    {
        if (tile == null || !tile.GameObject.ActiveInHierarchy)
            return;
        int open = OpenSlot(tile);
        int free = -1;
        for (int i = 0; i < Watched; i++)
        {
            if (ReferenceEquals(_watchTile[i], tile))
            {
                if (_watchOpen[i] != open)
                {
                    if (_watchSince[i] >= 0f && _clock - _watchSince[i] is > 0.5f and < 30f)
                        _switchPeriod = _clock - _watchSince[i];
                    _watchOpen[i] = open;
                    _watchSince[i] = _clock;
                }
                return;
            }
            if (free < 0 && (_watchTile[i] == null || !_watchTile[i]!.GameObject.ActiveInHierarchy))
                free = i;
        }
        // A tile just come into view: its gap is known, the time of its last switch is not.
        free = Math.Max(free, 0);
        _watchTile[free] = tile;
        _watchOpen[free] = open;
        _watchSince[free] = -1f;
    }

    /// <summary>Seconds for which slot k keeps its triangle, as far as the pilot can tell: none for the
    /// open pair; until the next switch for the pair that fills the gap then (none while no switch of
    /// this tile has been seen); a rhythm longer for the other pair.</summary>
    private float Remaining(SwitchHexagonController tile, int k)
    {
        int open = OpenSlot(tile);
        if (open < 0)
            return float.PositiveInfinity;
        if (k == open || k == (open + 1) % 6)
            return 0f;
        float period = _switchPeriod > 0f ? _switchPeriod : GuessedPeriod;
        float untilNext = 0f;
        for (int i = 0; i < Watched; i++)
        {
            if (ReferenceEquals(_watchTile[i], tile) && _watchSince[i] >= 0f)
                untilNext = MathF.Max(0f, period - (_clock - _watchSince[i]));
        }
        return k == (open + 2) % 6 || k == (open + 3) % 6 ? untilNext + period : untilNext;
    }

    /// <summary>True when slot k keeps its triangle long enough to roll over it; in a hurry (the tile
    /// under the ball blinks, so it is about to go) a shorter time will do.</summary>
    private bool Firm(SwitchHexagonController tile, int k, bool hurried = false) =>
        Remaining(tile, k) >= (hurried ? HurriedSeconds : CrossSeconds);

    /// <summary>The tile is going: it has begun to blink (its edge line glows warm) or it is falling.</summary>
    private static bool Urgent(HexagonController tile) =>
        tile.IsDestroy || (tile.GetComponent<TileWarning>() is { } w && w.Warning > 0f);

    /// <summary>True when slot k has a triangle now.</summary>
    private static bool Filled(SwitchHexagonController tile, int k)
    {
        int open = OpenSlot(tile);
        return open < 0 || (k != open && k != (open + 1) % 6);
    }

    private static float SlotAngle(int k) => (180f - 60f * k) * MathUtil.Deg2Rad;

    private static int SlotAt(float angle)
    {
        int k = (int)MathF.Round((180f - angle * MathUtil.Rad2Deg) / 60f);
        return ((k % 6) + 6) % 6;
    }

    private static int SlotToward(HexagonController tile, Vector3 p)
    {
        var l = Local(tile, p);
        return SlotAt(MathF.Atan2(l.Y, l.X));
    }

    private static Vector2 AngleDir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI)
            a -= 2f * MathF.PI;
        while (a <= -MathF.PI)
            a += 2f * MathF.PI;
        return a;
    }

    // A point in the tile's own plane (x, z) and back.
    private static Vector2 Local(HexagonController tile, Vector3 p)
    {
        var l = Vector3.Transform(p - tile.Transform.Position, Quaternion.Conjugate(tile.Transform.Rotation));
        return new Vector2(l.X, l.Z);
    }

    private static Vector3 World(HexagonController tile, Vector2 l) =>
        tile.Transform.Position + Vector3.Transform(new Vector3(l.X, 0f, l.Y), tile.Transform.Rotation);

    /// <summary>The middle of the pair of triangles that stays through the next switch, on the ring,
    /// reached round the ring over triangles that are there.</summary>
    private Vector3 SwitchSafe(SwitchHexagonController tile, Vector3 pos)
    {
        int open = OpenSlot(tile);
        if (open < 0)
            return tile.Transform.Position;
        float safe = SlotAngle((open + 2) % 6) - 30f * MathUtil.Deg2Rad;
        return SwitchWay(tile, pos, SwitchRing * AngleDir(safe), loose: true);
    }

    /// <summary>To a core on a switch tile: to a stop short of its corner, over the one of the two
    /// triangles beside the corner that stays through the next switch; while neither does, to the
    /// safe pair to wait.</summary>
    private Vector3 SwitchToCore(SwitchHexagonController tile, Vector3 pos, Vector2 core, float standOff)
    {
        float corner = MathF.Atan2(core.Y, core.X);
        float r = MathF.Max(0.5f, core.Length() - standOff);
        float half = 30f * MathUtil.Deg2Rad, lean = 15f * MathUtil.Deg2Rad;
        if (Firm(tile, SlotAt(corner + half)))
            return SwitchWay(tile, pos, r * AngleDir(corner + lean), loose: false);
        if (Firm(tile, SlotAt(corner - half)))
            return SwitchWay(tile, pos, r * AngleDir(corner - lean), loose: false);
        return SwitchSafe(tile, pos);
    }

    /// <summary>On a switch tile, toward a point of it: straight when the ball is near the middle or
    /// the point is close round the ring, else a step round the ring, the short way when it keeps to
    /// triangles (that stay, unless <paramref name="loose"/>), else the long way; with both barred, to
    /// the safe pair.</summary>
    private Vector3 SwitchWay(SwitchHexagonController tile, Vector3 pos, Vector2 goal, bool loose)
    {
        var lp = Local(tile, pos);
        if (lp.Length() < 0.6f)
            return World(tile, goal);
        float from = MathF.Atan2(lp.Y, lp.X);
        float delta = WrapAngle(MathF.Atan2(goal.Y, goal.X) - from);
        if (Barred(tile, from, delta, loose))
        {
            float other = delta - MathF.Sign(delta) * 2f * MathF.PI;
            if (!Barred(tile, from, other, loose))
                delta = other;
            else if (!loose)
                return SwitchSafe(tile, pos);
        }
        float step = 35f * MathUtil.Deg2Rad;
        if (MathF.Abs(delta) <= step)
            return World(tile, goal);
        return World(tile, SwitchRing * AngleDir(from + MathF.Sign(delta) * step));
    }

    // True when the way round from one bearing by an angle crosses a slot without a triangle (or, when
    // not loose, one whose triangle goes at the next switch); the ball's own slot does not count.
    private bool Barred(SwitchHexagonController tile, float from, float delta, bool loose)
    {
        int here = SlotAt(from);
        int steps = (int)MathF.Ceiling(MathF.Abs(delta) / (10f * MathUtil.Deg2Rad));
        for (int i = 1; i <= steps; i++)
        {
            int k = SlotAt(from + delta * i / steps);
            if (k != here && !(loose ? Filled(tile, k) : Firm(tile, k)))
                return true;
        }
        return false;
    }
}
