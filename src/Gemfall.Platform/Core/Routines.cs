namespace Gemfall.Platform;

/// <summary>What a routine waits for before its next step.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool isSeconds)
    {
        Seconds = seconds;
        IsSeconds = isSeconds;
    }

    public float Seconds { get; }
    public bool IsSeconds { get; }

    /// <summary>Resume on the next frame, after its handlers.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this much game time has passed, never in the same frame.</summary>
    public static Wait ForSeconds(float seconds) => new(seconds, true);
}

/// <summary>A running timed routine; <see cref="IsRunning"/> is false once it ended or was stopped.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }
    internal IEnumerator<Wait> Body { get; set; }

    /// <summary>In the scheduler's list: a routine restarted before the list was swept must not be added twice.</summary>
    internal bool Listed { get; set; }
    internal long ResumeFrame { get; set; }
    internal double ResumeTime { get; set; }
    internal bool WaitsForTime { get; set; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>
    /// A routine that has not run, for an owner to keep and run with <see cref="RoutineScheduler.Restart"/>
    /// whenever it needs it: made with its owner, it costs nothing each time it runs.
    /// </summary>
    public static Routine Stopped(Behaviour owner) => new(owner, Nothing) { IsRunning = false };

    private static readonly IEnumerator<Wait> Nothing = Enumerable.Empty<Wait>().GetEnumerator();
}

/// <summary>Schedules routines; owned by the engine, resumed in the frame's routine phase.</summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Waits and frame times are single precision, so 0.1 s of 0.02 s frames sums a few
    /// nanoseconds short; a tenth of a millisecond of slack keeps such a wait to its frame.
    /// </summary>
    private const double TimeSlack = 1e-4;

    private readonly Engine engine;
    private readonly List<Routine> running = [];
    private readonly List<Routine> snapshot = [];

    internal RoutineScheduler(Engine engine)
    {
        this.engine = engine;
    }

    public int Count => running.Count;

    /// <summary>True when a live routine resumes on the next frame whatever the time.</summary>
    public bool AnyWaitsForFrame
    {
        get
        {
            foreach (var r in running)
            {
                if (r.IsRunning && !r.WaitsForTime && Alive(r))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The game time at which the earliest timed wait falls due; null when none waits.</summary>
    public double? NextDueTime
    {
        get
        {
            double? next = null;
            foreach (var r in running)
            {
                if (r.IsRunning && r.WaitsForTime && Alive(r) && (next is null || r.ResumeTime < next))
                {
                    next = r.ResumeTime;
                }
            }
            return next;
        }
    }

    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        if (!Alive(r))
        {
            r.IsRunning = false;
            return r;
        }
        r.Listed = true;
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Runs a routine that has ended again, with another body, as <see cref="Start"/> would run
    /// a new one: an owner that moves often keeps one routine and one body and allocates nothing.
    /// </summary>
    public void Restart(Routine routine, IEnumerator<Wait> body)
    {
        if (routine.IsRunning)
        {
            throw new InvalidOperationException("A running routine cannot be restarted.");
        }
        routine.Body = body;
        if (!Alive(routine))
        {
            return;
        }
        routine.IsRunning = true;
        if (!routine.Listed)
        {
            routine.Listed = true;
            running.Add(routine);
        }
        Advance(routine);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    /// <summary>Resumes what is due: first the next-frame waits, then the timed ones.</summary>
    internal void ResumeDue()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        var frame = engine.Time.FrameCount;
        var now = engine.Time.Now;
        foreach (var r in snapshot)
        {
            if (r.IsRunning && !r.WaitsForTime && r.ResumeFrame <= frame && Alive(r))
            {
                Advance(r);
            }
        }
        foreach (var r in snapshot)
        {
            if (r.IsRunning && r.WaitsForTime && r.ResumeFrame <= frame && r.ResumeTime <= now + TimeSlack && Alive(r))
            {
                Advance(r);
            }
        }
        running.RemoveAll(Unlist);
    }

    /// <summary>Drops routines whose object is gone; called after the frame's destructions.</summary>
    internal void Sweep()
    {
        foreach (var r in running)
        {
            if (!Alive(r))
            {
                r.IsRunning = false;
            }
        }
        running.RemoveAll(Unlist);
    }

    private static readonly Predicate<Routine> Unlist = static r =>
    {
        if (r.IsRunning)
        {
            return false;
        }
        r.Listed = false;
        return true;
    };

    private static bool Alive(Routine r) => !r.Owner.IsDestroyed && !r.Owner.GameObject.IsDestroyed;

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            engine.Log.Error($"Routine of {r.Owner.GameObject.Name} failed", e);
            more = false;
        }
        if (!more || !r.IsRunning)
        {
            r.IsRunning = false;
            return;
        }
        var w = r.Body.Current;
        r.ResumeFrame = engine.Time.FrameCount + 1;
        r.WaitsForTime = w.IsSeconds;
        r.ResumeTime = engine.Time.Now + w.Seconds;
    }
}
