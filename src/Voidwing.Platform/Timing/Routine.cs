using Voidwing.Platform.Scenes;

namespace Voidwing.Platform.Timing;

/// <summary>
/// What a routine waits for before it runs on. A value type, so yielding one allocates nothing:
/// <c>yield return Wait.Seconds(2);</c>, <c>yield return Wait.NextFrame;</c>.
/// </summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, Seconds, RealSeconds, Until, While, Routine, FixedStep }

    internal readonly Kind What;
    internal readonly float Amount;
    internal readonly Func<bool>? Condition;
    internal readonly Routine? Other;

    private Wait(Kind what, float amount = 0, Func<bool>? condition = null, Routine? other = null)
    {
        What = what;
        Amount = amount;
        Condition = condition;
        Other = other;
    }

    public static Wait NextFrame => default;
    /// <summary>Ends at the first frame at which this much scaled game time has passed; frozen time does not count.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);
    /// <summary>Waits in unscaled time, so it runs on while game time is frozen.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds);
    public static Wait Until(Func<bool> condition) => new(Kind.Until, condition: condition);
    public static Wait While(Func<bool> condition) => new(Kind.While, condition: condition);
    public static Wait For(Routine routine) => new(Kind.Routine, other: routine);
    public static Wait NextFixedStep => new(Kind.FixedStep);
}

/// <summary>A running routine: a body that waits in game time between its steps.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait>? Body;
    internal Component? Owner;
    internal Wait.Kind WaitKind;
    internal double WakeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal bool FixedPending;
    internal long LastFrame = -1;

    public bool IsRunning { get; internal set; }

    /// <summary>Stops the routine; it never runs again.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Body?.Dispose();
        Body = null;
    }
}

/// <summary>Resumes routines once per frame, after the frame callbacks.</summary>
public sealed class RoutineRunner
{
    private readonly GameTime _time;
    private readonly List<Routine> _running = new();
    private readonly Diagnostics.Log _log;

    internal RoutineRunner(GameTime time, Diagnostics.Log log)
    {
        _time = time;
        _log = log;
    }

    public int Count => _running.Count;

    public Routine Start(Component? owner, IEnumerator<Wait> body)
    {
        var r = new Routine { Body = body, Owner = owner, IsRunning = true };
        if (owner != null && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
        {
            // Like a routine on an inactive object: it never starts.
            r.IsRunning = false;
            return r;
        }
        _running.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].Stop();
    }

    public void StopAll(SceneObject owner)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var o = _running[i].Owner;
            if (o != null && o.SceneObject == owner) _running[i].Stop();
        }
    }


    internal void TickFixed()
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].IsRunning && _running[i].WaitKind == Wait.Kind.FixedStep) _running[i].FixedPending = true;
    }

    internal void Tick()
    {
        int count = _running.Count;
        long frame = _time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.LastFrame == frame) continue; // a step per frame at most
            if (Ready(r)) Advance(r);
        }
        // Compact stopped routines without allocating.
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].IsRunning) _running[w++] = _running[i];
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    private bool Ready(Routine r) => r.WaitKind switch
    {
        Wait.Kind.NextFrame => true,
        Wait.Kind.Seconds => _time.TimeAsDouble >= r.WakeAt,
        Wait.Kind.RealSeconds => _time.UnscaledTimeAsDouble >= r.WakeAt,
        Wait.Kind.Until => r.Condition!(),
        Wait.Kind.While => !r.Condition!(),
        Wait.Kind.Routine => r.Awaited == null || !r.Awaited.IsRunning,
        Wait.Kind.FixedStep => r.FixedPending,
        _ => true,
    };

    private void Advance(Routine r)
    {
        r.LastFrame = _time.FrameCount;
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            _log.Error($"Routine of {r.Owner?.ToString() ?? "runtime"} failed: {e.GetType().Name}: {e.Message}");
            r.Stop();
            return;
        }
        if (!r.IsRunning) return; // stopped itself
        if (!more)
        {
            r.IsRunning = false;
            r.Body = null;
            return;
        }
        var w = r.Body!.Current;
        r.WaitKind = w.What;
        r.Condition = w.Condition;
        r.Awaited = w.Other;
        r.FixedPending = false;
        r.WakeAt = w.What switch
        {
            Wait.Kind.Seconds => _time.TimeAsDouble + w.Amount,
            Wait.Kind.RealSeconds => _time.UnscaledTimeAsDouble + w.Amount,
            _ => 0,
        };
    }
}

/// <summary>Delayed calls in game time.</summary>
public sealed class TimerQueue
{
    private struct Entry
    {
        public double At;
        public Action Action;
        public Component? Owner;
        public object? Tag;
    }

    private readonly GameTime _time;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    internal TimerQueue(GameTime time) => _time = time;

    public int Count => _entries.Count;

    public void After(float delay, Action action, Component? owner = null, object? tag = null) =>
        _entries.Add(new Entry { At = _time.TimeAsDouble + Math.Max(0, delay), Action = action, Owner = owner, Tag = tag });

    // Plain loops: RemoveAll with a lambda over the argument allocates a closure and a delegate per call,
    // and every destroyed component cancels its timers.
    public void Cancel(Component owner)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Owner == owner) _entries.RemoveAt(i);
    }

    public void Cancel(object tag)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_entries[i].Tag, tag)) _entries.RemoveAt(i);
    }

    internal void Tick(Diagnostics.Log log)
    {
        if (_entries.Count == 0) return;
        double now = _time.TimeAsDouble;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].At <= now)
            {
                _due.Add(_entries[i]);
                _entries.RemoveAt(i);
            }
        }
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            var e = _due[i];
            if (e.Owner != null && e.Owner.IsDestroyed) continue;
            try { e.Action(); }
            catch (Exception ex) { log.Error($"Delayed call failed: {ex.GetType().Name}: {ex.Message}"); }
        }
        _due.Clear();
    }
}
