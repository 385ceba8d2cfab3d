namespace CargoHauler.Engine;

/// <summary>
/// What happens when a hook, timer or task throws. In the shipped game the fault is logged with its component and
/// the frame goes on (the player never sees an exception); in tests it propagates so faults are not hidden.
/// </summary>
public sealed class HookFaults
{
    readonly ILog _log;

    internal HookFaults(ILog log, bool contain) { _log = log; Contain = contain; }

    /// <summary>Log and carry on (true), or let the exception end the frame (false).</summary>
    public bool Contain { get; set; }
    public int Count { get; private set; }

    /// <summary>Used as an exception filter: logs the fault and says whether to swallow it.</summary>
    internal bool Handle(Exception e, object source, string hook)
    {
        if (!Contain) return false;
        Count++;
        _log.Error($"{source} failed in its {hook} hook: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        return true;
    }
}
