using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vexmoor.Engine.Core;

/// <summary>Yield this from a routine to wait that many seconds of game time. Instances are immutable
/// and can be cached and reused.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner;
    internal IEnumerator Body;
    internal double WakeTime = double.NegativeInfinity;
    internal long WakeFrame;
    internal Routine? WaitingFor;
    internal Routine? Parent;

    public bool IsDone { get; internal set; }
}

/// <summary>Runs timed routines (C# iterators) and delayed calls by name. Yielding nothing (null) waits
/// one frame; yielding <see cref="WaitForSeconds"/> resumes on the first frame at which that much game
/// time has passed; yielding another routine or iterator waits for it to finish.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    // Room for what a scene runs at once, so that a busy moment in play does not grow the lists.
    private readonly List<Routine> _routines = new(64);
    private readonly List<DelayedCall> _calls = new(RoomForCalls);
    // Delayed calls that have fired or been cancelled, kept for the next ones (a hole's trigger makes
    // one each time a ball rolls in).
    private readonly Stack<DelayedCall> _spareCalls = new(RoomForCalls);
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = [];
    private static readonly Lock CacheLock = new();

    private sealed class DelayedCall
    {
        public Component Owner = null!;
        public string Method = "";
        public double Due;
        public bool Cancelled;
    }

    /// <summary>Delayed calls that can be pending at once before a new record is made: a ball that rolls
    /// into a second hole within a second of the first made one in the middle of a game (two is the most
    /// seen pending in ten minutes of autopilot play).</summary>
    internal const int RoomForCalls = 8;

    internal RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < RoomForCalls; i++)
            _spareCalls.Push(new DelayedCall());
    }

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines)
                if (!r.IsDone)
                    n++;
            return n;
        }
    }

    public int PendingCallCount => _calls.Count;

    /// <summary>Routines started since the runtime began (benchmarks tell frames that start one apart).</summary>
    public long StartedCount { get; private set; }

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        StartedCount++;
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            // A routine cannot start on an inactive object.
            r.IsDone = true;
            _runtime.Log.Warning($"Routine not started: {owner} is inactive");
            return r;
        }
        _routines.Add(r);
        Track(r);
        Advance(r);
        return r;
    }

    /// <summary>Lists a routine with its object as well, dropping the object's finished ones first, so
    /// the object's list holds little more than its running routines.</summary>
    private static void Track(Routine r)
    {
        var go = r.Owner.GameObject;
        var list = go.OwnRoutines ??= [];
        if (list.Count > 0)
            list.RemoveAll(static x => x.IsDone);
        list.Add(r);
    }

    public void Stop(Routine r)
    {
        if (r.IsDone)
            return;
        r.IsDone = true;
        (r.Body as IDisposable)?.Dispose();
        if (r.WaitingFor != null)
            Stop(r.WaitingFor);
    }

    public void StopAll(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        StopListed(owner.GameObject, owner);
    }

    internal void StopAllOf(GameObject go) => StopListed(go, null);

    // Only the object's own list is walked: deactivating an object costs as much as its routines, not
    // as much as every routine started in the scene (the pool deactivates thousands of fresh clones in
    // one frame, before the routine phase has dropped their finished routines).
    private void StopListed(GameObject go, Component? owner)
    {
        var list = go.OwnRoutines;
        if (list == null)
            return;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (!r.IsDone && (owner == null || r.Owner == owner))
                Stop(r);
        }
        list.RemoveAll(static x => x.IsDone);
    }

    internal void CancelAllOf(Component c)
    {
        foreach (var d in _calls)
            if (d.Owner == c)
                d.Cancelled = true;
    }

    public void Invoke(Component owner, string method, float delay)
    {
        if (!(owner is INamedCalls named && named.Answers(method)) && ResolveMethod(owner.GetType(), method) == null)
        {
            _runtime.Log.Warning($"Delayed call: {owner.GetType().Name} has no method {method}");
            return;
        }
        var call = _spareCalls.TryPop(out var spare) ? spare : new DelayedCall();
        call.Owner = owner;
        call.Method = method;
        call.Due = _runtime.Time.TimeD + Math.Max(0f, delay);
        call.Cancelled = false;
        _calls.Add(call);
    }

    public void CancelInvoke(Component owner, string? method)
    {
        foreach (var d in _calls)
            if (d.Owner == owner && (method == null || d.Method == method))
                d.Cancelled = true;
    }

    public bool IsInvoking(Component owner, string method)
    {
        foreach (var d in _calls)
            if (!d.Cancelled && d.Owner == owner && d.Method == method)
                return true;
        return false;
    }

    /// <summary>True once the method of that name was looked up by reflection for that type.</summary>
    internal static bool WasLookedUp(Type t, string name)
    {
        lock (CacheLock)
            return MethodCache.ContainsKey((t, name));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Each base walked is itself a component type, whose methods are kept (Component.Reflected)")]
    private static MethodInfo? ResolveMethod([DynamicallyAccessedMembers(Component.Reflected)] Type t, string name)
    {
        lock (CacheLock)
        {
            if (MethodCache.TryGetValue((t, name), out var m))
                return m;
            m = null;
            for (Type? cur = t; cur != null && m == null; cur = cur.BaseType)
            {
                m = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                    BindingFlags.DeclaredOnly, Type.EmptyTypes);
            }
            MethodCache[(t, name)] = m;
            return m;
        }
    }

    /// <summary>The routine phase of a frame: resumes every routine whose wait is over, then fires
    /// delayed calls that are due, in the order they were made.</summary>
    internal void RunDue()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.WaitingFor != null)
                continue;
            if (_runtime.Time.FrameCount < r.WakeFrame)
                continue;
            if (_runtime.Time.TimeD + GameTime.Epsilon < r.WakeTime)
                continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);

        int n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            var d = _calls[i];
            if (d.Cancelled || d.Owner.IsDestroyed)
            {
                d.Cancelled = true;
                continue;
            }
            if (_runtime.Time.TimeD + GameTime.Epsilon < d.Due)
                continue;
            d.Cancelled = true;
            if (d.Owner is INamedCalls named && named.Answers(d.Method))
            {
                try { named.Call(d.Method); }
                catch (Exception e) { _runtime.ReportException(e, d.Owner); }
                continue;
            }
            var m = ResolveMethod(d.Owner.GetType(), d.Method);
            // Called here rather than through a closure: a due call allocates nothing of its own.
            try { m!.Invoke(d.Owner, null); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null) { _runtime.ReportException(e.InnerException, d.Owner); }
            catch (Exception e) { _runtime.ReportException(e, d.Owner); }
        }
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var d = _calls[i];
            if (d.Cancelled)
            {
                d.Owner = null!;
                _spareCalls.Push(d);
            }
            else
            {
                _calls[kept++] = d;
            }
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.IsDone)
                return;
            bool more;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                r.IsDone = true;
                _runtime.ReportException(e, r.Owner);
                return;
            }
            if (!more)
            {
                Finish(r);
                return;
            }
            switch (r.Body.Current)
            {
                case null:
                    r.WakeFrame = _runtime.Time.FrameCount + 1;
                    r.WakeTime = double.NegativeInfinity;
                    return;
                case WaitForSeconds w:
                    r.WakeFrame = _runtime.Time.FrameCount + 1;
                    r.WakeTime = _runtime.Time.TimeD + w.Seconds;
                    return;
                case Routine child:
                    if (child.IsDone)
                        continue;
                    r.WaitingFor = child;
                    child.Parent = r;
                    return;
                case IEnumerator nested:
                    var sub = new Routine(r.Owner, nested);
                    _routines.Add(sub);
                    Track(sub);
                    r.WaitingFor = sub;
                    sub.Parent = r;
                    Advance(sub);
                    return;
                default:
                    // Any other value waits one frame.
                    r.WakeFrame = _runtime.Time.FrameCount + 1;
                    r.WakeTime = double.NegativeInfinity;
                    return;
            }
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        var parent = r.Parent;
        if (parent != null && parent.WaitingFor == r)
        {
            parent.WaitingFor = null;
            // The waiting routine resumes in the next routine phase.
            parent.WakeFrame = _runtime.Time.FrameCount + 1;
            parent.WakeTime = double.NegativeInfinity;
        }
    }
}
