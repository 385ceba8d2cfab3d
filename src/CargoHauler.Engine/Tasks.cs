namespace CargoHauler.Engine;

/// <summary>What a task waits for before its next part: one frame, or a number of game seconds.</summary>
public readonly struct Wait
{
    Wait(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
    public bool IsFrame => Seconds <= 0;
    /// <summary>Continue in the next frame.</summary>
    public static Wait Frame => default;
    /// <summary>Continue after this many seconds of game time.</summary>
    public static Wait ForSeconds(float seconds) => new(seconds);
}

/// <summary>A running task (a routine that can wait and continue later).</summary>
public sealed class GameTask
{
    internal GameTask(Component owner, IEnumerator<Wait> routine) { Owner = owner; Routine = routine; }
    internal Component Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal double ResumeAt;
    internal bool Continues;
    internal long ResumeFrame;
    public bool Finished { get; internal set; }
    public void Stop() => Finished = true;
}

/// <summary>Runs tasks on the frame loop. Waits count game time, so they stand still at time scale 0.</summary>
public sealed class TaskRunner
{
    readonly GameTime _time;
    readonly HookFaults _faults;
    readonly List<GameTask> _tasks = new();

    internal TaskRunner(GameTime time, HookFaults faults) { _time = time; _faults = faults; }

    public int Count => _tasks.Count;

    /// <summary>Runs the routine's first part at once; later parts run in the task phase of the frame loop.</summary>
    public GameTask Start(Component owner, IEnumerator<Wait> routine)
    {
        var task = new GameTask(owner, routine);
        Advance(task);
        if (!task.Finished) _tasks.Add(task);
        return task;
    }

    public void StopAll(Component owner)
    {
        foreach (var t in _tasks) if (t.Owner == owner) t.Finished = true;
    }

    internal void Resume()
    {
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.Finished) continue;
            if (t.Owner.Destroyed) { t.Finished = true; continue; }
            if (!t.Owner.IsActiveAndEnabled) continue;
            if (_time.FrameCount < t.ResumeFrame || _time.Time + 1e-9 < t.ResumeAt) continue;
            Advance(t);
        }
        _tasks.RemoveAll(static t => t.Finished);
    }

    void Advance(GameTask t)
    {
        if (!_faults.Run(t.Owner, Hook.Task, t, static t => t.Continues = t.Routine.MoveNext()) || !t.Continues)
        {
            t.Finished = true;
            return;
        }
        var w = t.Routine.Current;
        t.ResumeFrame = _time.FrameCount + 1;
        t.ResumeAt = w.IsFrame ? 0 : _time.Time + w.Seconds;
    }

    internal void Clear() => _tasks.Clear();
}
