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
    /// <summary>Physics steps begun since the game started. What must come out the same at any frame rate (a level's
    /// clock, its gates, a replay) counts these rather than frames or frame time.</summary>
    public long PhysicsSteps { get; internal set; }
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
    /// <summary>Due and interval count physics steps rather than game seconds.</summary>
    internal bool OnPhysicsSteps;
    internal object? Owner { get; }
    internal Action Action { get; }
    internal double Due;
    internal double Interval { get; }
    public bool Cancelled { get; internal set; }
    public void Cancel() => Cancelled = true;
}

/// <summary>Repeating timers on game time: they tick after the frame time is known, so time scale 0 stops them. A timer
/// on physics steps ticks right after the step it falls due in, so it comes at the same step whatever the frame rate.</summary>
public sealed class Timers
{
    readonly GameTime _time;
    readonly HookFaults _faults;
    readonly List<RepeatingTimer> _timers = new();
    readonly List<RepeatingTimer> _stepTimers = new();

    internal Timers(GameTime time, HookFaults faults) { _time = time; _faults = faults; }

    /// <summary>Calls <paramref name="action"/> <paramref name="firstDelay"/> game seconds from now, then every <paramref name="interval"/>.</summary>
    public RepeatingTimer Repeat(object? owner, float firstDelay, float interval, Action action)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating timer needs a positive interval.");
        var t = new RepeatingTimer(owner, action, _time.Time + firstDelay, interval);
        _timers.Add(t);
        return t;
    }

    /// <summary>Calls <paramref name="action"/> after the physics step that ends <paramref name="firstDelay"/> game
    /// seconds of physics steps from now, then every <paramref name="interval"/> (each rounded to whole steps, at least
    /// one). Physics steps stop at time scale 0, and so do these.</summary>
    public RepeatingTimer RepeatOnPhysicsSteps(object? owner, float firstDelay, float interval, Action action)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating timer needs a positive interval.");
        double step = _time.PhysicsStep > 0 ? _time.PhysicsStep : 0.01;
        double first = Math.Max(1, Math.Round(firstDelay / step)), every = Math.Max(1, Math.Round(interval / step));
        var t = new RepeatingTimer(owner, action, _time.PhysicsSteps + first, every) { OnPhysicsSteps = true };
        _stepTimers.Add(t);
        return t;
    }

    public void CancelAll(object owner)
    {
        foreach (var t in _timers) if (ReferenceEquals(t.Owner, owner)) t.Cancelled = true;
        foreach (var t in _stepTimers) if (ReferenceEquals(t.Owner, owner)) t.Cancelled = true;
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _timers) if (!t.Cancelled) n++;
            foreach (var t in _stepTimers) if (!t.Cancelled) n++;
            return n;
        }
    }

    internal void Tick() => Tick(_timers, _time.Time + 1e-9);

    /// <summary>After each physics step: the timers on physics steps that fall due in it.</summary>
    internal void TickPhysics()
    {
        if (_stepTimers.Count > 0) Tick(_stepTimers, _time.PhysicsSteps);
    }

    void Tick(List<RepeatingTimer> timers, double now)
    {
        // Timers added during a tick wait for the next one; a late frame catches up on missed ticks.
        int count = timers.Count;
        for (int i = 0; i < count; i++)
        {
            var t = timers[i];
            while (!t.Cancelled && now >= t.Due)
            {
                t.Due += t.Interval;
                _faults.Run(t.Owner ?? "a timer", Hook.Timer, t.Action, static action => action());
            }
        }
        timers.RemoveAll(static t => t.Cancelled);
    }

    internal void Clear()
    {
        _timers.Clear();
        _stepTimers.Clear();
    }
}
