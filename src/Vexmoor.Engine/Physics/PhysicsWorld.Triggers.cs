/*
 * Turns the overlaps the library's filters report during a world step into enter and exit calls on
 * game components. RecordTrigger fills _found while the library steps, and UpdateTriggers runs
 * after the poses are written back: it sorts and dedupes _found into _next, merges that against
 * _current, swaps the two lists and then delivers. Step must clear _found before each world step,
 * and the merge relies on both lists being sorted by the same key.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vexmoor.Engine.Core;

namespace Vexmoor.Engine.Physics;

/// <summary>Trigger pairs: found during the step, compared with the last step's, and delivered as exactly one enter and one exit per overlap, in a fixed order.</summary>
public sealed partial class PhysicsWorld
{
    private struct TriggerPair
    {
        public Collider A, B;
        public long KeyA, KeyB;
        /// <summary>
        /// Taken when the overlap is recorded, so an exit can still reach the rigid body's object
        /// after the collider has left that body.
        /// </summary>
        public GameObject? BodyObjectA, BodyObjectB;
    }

    private struct TriggerEvent
    {
        public TriggerPair Pair;
        public bool Enter;
    }

    private readonly struct PairOrder : IComparer<TriggerPair>
    {
        public static readonly PairOrder Instance = new();
        public int Compare(TriggerPair x, TriggerPair y)
        {
            int c = x.KeyA.CompareTo(y.KeyA);
            return c != 0 ? c : x.KeyB.CompareTo(y.KeyB);
        }
    }

    /// <summary>Lists up to this long are sorted in place by insertion; the library sort boxes its
    /// comparer and makes a delegate of it on every call of two or more items.</summary>
    private const int InsertionSortLimit = 32;

    private static void SortPairs(List<TriggerPair> pairs)
    {
        // The span views the list's own storage, so the list must not grow or shrink while it is
        // being sorted.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pairs);
        if (span.Length > InsertionSortLimit)
        {
            span.Sort(PairOrder.Instance);
            return;
        }
        for (int i = 1; i < span.Length; i++)
        {
            var p = span[i];
            int j = i - 1;
            while (j >= 0 && PairOrder.Instance.Compare(span[j], p) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = p;
        }
    }

    internal void RecordTrigger(Collider a, Collider b)
    {
        // The lower Sequence goes first, so a pair reported as (7, 3) or (3, 7) gets the same keys
        // and counts as one overlap.
        if (a.Sequence > b.Sequence)
            (a, b) = (b, a);
        _found.Add(new TriggerPair
        {
            A = a,
            B = b,
            KeyA = a.Sequence,
            KeyB = b.Sequence,
            BodyObjectA = a.Body?.Owner?.GameObject,
            BodyObjectB = b.Body?.Owner?.GameObject,
        });
    }

    /// <summary>A trigger pair counts while its shapes overlap.</summary>
    internal void TestTriggerOverlap(RigidBodyShape sa, RigidBodyShape sb, Collider a, Collider b)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        if (NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb))
            RecordTrigger(a, b);
    }

    private void UpdateTriggers()
    {
        SortPairs(_found);
        _next.Clear();
        for (int i = 0; i < _found.Count; i++)
        {
            var p = _found[i];
            // Colliders with several shapes can report the same pair repeatedly; after the sort
            // the repeats are adjacent.
            if (_next.Count > 0 && PairOrder.Instance.Compare(_next[^1], p) == 0)
                continue;
            _next.Add(p);
        }

        _events.Clear();
        _enters.Clear();
        // ColliderLeft already took these pairs out of _current, so the merge below cannot report
        // their exit twice. They go first, so a collider that left and came back gives its exit
        // before its new enter.
        SortPairs(_pendingExits);
        foreach (var p in _pendingExits)
            _events.Add(new TriggerEvent { Pair = p, Enter = false });
        _pendingExits.Clear();

        int a = 0, b = 0;
        while (a < _current.Count || b < _next.Count)
        {
            // With _current (1,2), (1,5) and _next (1,5), (3,4), this gives an exit for (1,2),
            // nothing for (1,5) and an enter for (3,4).
            int cmp = a >= _current.Count ? 1 : b >= _next.Count ? -1 : PairOrder.Instance.Compare(_current[a], _next[b]);
            if (cmp < 0)
                _events.Add(new TriggerEvent { Pair = _current[a++], Enter = false });
            else if (cmp > 0)
                _enters.Add(new TriggerEvent { Pair = _next[b++], Enter = true });
            else
            {
                a++;
                b++;
            }
        }
        (_current, _next) = (_next, _current);
        _events.AddRange(_enters);
        if (_events.Count == 0)
            return;
        // A handler may destroy or deactivate colliders. That edits _current and _pendingExits,
        // not _events, so this loop is undisturbed and those exits follow the next step.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Deliver(e.Pair.A, e.Pair.BodyObjectA, e.Pair.B, e.Enter);
            Deliver(e.Pair.B, e.Pair.BodyObjectB, e.Pair.A, e.Enter);
        }
        _events.Clear();
    }

    private void Deliver(Collider self, GameObject? bodyObject, Collider other, bool enter)
    {
        GameObject own = self.GameObject;
        DeliverTo(own, other, enter);
        // A collider on a child object notifies both the child and the body's object; the
        // reference check prevents a double call when they are the same.
        if (bodyObject != null && !ReferenceEquals(bodyObject, own))
            DeliverTo(bodyObject, other, enter);
    }

    private void DeliverTo(GameObject go, Collider other, bool enter)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy)
            return;
        _handlers.Clear();
        go.GetComponents(_handlers);
        int n = _handlers.Count;
        if (n == 0)
            return;
        for (int i = 0; i < n && i < _handlers.Count; i++)
        {
            var h = _handlers[i];
            var comp = (Component)h;
            // An earlier handler in this loop may have destroyed this one.
            if (comp.IsDestroyed)
                continue;
            try
            {
                if (enter)
                    h.OnTriggerEnter(other);
                else
                    h.OnTriggerExit(other);
            }
            catch (Exception ex) when (ex is not GameCallbackException)
            {
                _runtime.ReportException(ex, comp);
            }
        }
    }
}
