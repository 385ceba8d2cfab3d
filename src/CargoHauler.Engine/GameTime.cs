namespace CargoHauler.Engine;

/// <summary>The game clock of one game instance.</summary>
public sealed class GameTime
{
    float _timeScale = 1f;

    /// <summary>Seconds of game time this frame: the real (or fixed) frame time times the time scale.</summary>
    public float FrameTime { get; internal set; }
    /// <summary>The frame's duration before the time scale, capped like <see cref="FrameTime"/>.</summary>
    public float UnscaledFrameTime { get; internal set; }
    /// <summary>Length of one physics step in seconds; 0.01 by default.</summary>
    public float PhysicsStep { get; set; } = 0.01f;
    /// <summary>Most physics steps run in one frame; the rest of a long frame's time is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 10;
    /// <summary>Longest frame time the clock accepts, so a stall does not fast-forward the game.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;
    /// <summary>Game seconds since the game started (scaled).</summary>
    public double Time { get; internal set; }
    /// <summary>Real seconds since the game started.</summary>
    public double RealTime { get; internal set; }
    public long FrameCount { get; internal set; }
    /// <summary>True while the engine runs a physics step (hooks can tell which clock they are on).</summary>
    public bool InPhysicsStep { get; internal set; }
    /// <summary>How much of the next physics step the frame time has already used, 0 to 1: where between the
    /// poses before and after the last step interpolated objects are drawn.</summary>
    public float PhysicsBlend { get; internal set; }

    /// <summary>0 stops physics steps, timers and waits and makes the frame time 0; frames and GUI passes go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Inside a physics step the step length, elsewhere the frame time.</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : FrameTime;
}

/// <summary>Handle of a repeating timer.</summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(object? owner, Action action, double due, double interval)
    {
        Owner = owner; Action = action; Due = due; Interval = interval;
    }
    internal object? Owner { get; }
    internal Action Action { get; }
    internal double Due;
    internal double Interval { get; }
    public bool Cancelled { get; internal set; }
    public void Cancel() => Cancelled = true;
}

/// <summary>Repeating timers on game time: they tick after the frame time is known, so time scale 0 stops them.</summary>
public sealed class Timers
{
    readonly GameTime _time;
    readonly HookFaults _faults;
    readonly List<RepeatingTimer> _timers = new();

    internal Timers(GameTime time, HookFaults faults) { _time = time; _faults = faults; }

    /// <summary>Calls <paramref name="action"/> <paramref name="firstDelay"/> game seconds from now, then every <paramref name="interval"/>.</summary>
    public RepeatingTimer Repeat(object? owner, float firstDelay, float interval, Action action)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating timer needs a positive interval.");
        var t = new RepeatingTimer(owner, action, _time.Time + firstDelay, interval);
        _timers.Add(t);
        return t;
    }

    public void CancelAll(object owner)
    {
        foreach (var t in _timers) if (ReferenceEquals(t.Owner, owner)) t.Cancelled = true;
    }

    public int ActiveCount
    {
        get { int n = 0; foreach (var t in _timers) if (!t.Cancelled) n++; return n; }
    }

    internal void Tick()
    {
        double now = _time.Time;
        // Timers added during a tick wait for the next one; a late frame catches up on missed ticks.
        int count = _timers.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _timers[i];
            while (!t.Cancelled && now + 1e-9 >= t.Due)
            {
                t.Due += t.Interval;
                _faults.Run(t.Owner ?? "a timer", Hook.Timer, t.Action, static action => action());
            }
        }
        _timers.RemoveAll(static t => t.Cancelled);
    }

    internal void Clear() => _timers.Clear();
}
