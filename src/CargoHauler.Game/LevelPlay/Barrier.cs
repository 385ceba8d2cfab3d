using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// A barrier gate: raises its bar and lowers it again on a fixed rhythm for as long as the level runs, and freezes
/// it when the level ends. The bar's animation has the clips "BarrierUp" and "BarrierDown"; each move's wait counts
/// from the start of its clip, so it includes the clip's own running time. The gate keeps its rhythm in physics steps,
/// as the truck it stops moves in them: a move starts in the step its wait ends, so a run comes out the same at any
/// frame rate (and a replay of it too).
/// </summary>
public sealed class Barrier : Component, ICheckedSettings
{
    /// <summary>The bar; carries the animation with the two clips.</summary>
    public SceneObject barrierTube = null!;
    /// <summary>Seconds from the start of a raise until the next move may start.</summary>
    [Between(1, 3600)] public int timeUp = 5;
    /// <summary>Seconds from the start of a lowering until the next move may start.</summary>
    [Between(1, 3600)] public int timeDown = 5;
    /// <summary>A move has started and its waiting time is not over.</summary>
    public bool waiting;
    /// <summary>The last move started: "up" or "down".</summary>
    public string barrierState = Down;

    public const string Up = "up";
    public const string Down = "down";
    public const string UpClip = "BarrierUp";
    public const string DownClip = "BarrierDown";

    LevelManager.ClassWide _shared = null!;
    Animation? _animation;
    /// <summary>The physics step whose end ends the wait of the move under way.</summary>
    long _waitEnds;

    public (string Field, string Problem)? CheckSettings(Engine.Game game) =>
        barrierTube is null ? (nameof(barrierTube), "must name the bar's object") : null;

    protected override void OnCreated() => _shared = LevelManager.ClassWide.Of(Game);

    protected override void OnSceneStart() => _animation = barrierTube.GetComponent<Animation>();

    protected override void OnPhysicsStep()
    {
        // The step that ends a wait comes first: the next move may start in the step after it.
        if (waiting && Game.Time.PhysicsSteps > _waitEnds) waiting = false;
        if (barrierState == Down && !waiting && !_shared.gameEnded) BarrierUp();
        if (barrierState == Up && !waiting && !_shared.gameEnded) BarrierDown();
        if (_shared.gameEnded) _animation?.Stop();
    }

    /// <summary>Starts a raise: the clip plays at once, and the next move waits <see cref="timeUp"/> seconds.</summary>
    public void BarrierUp() => Move(UpClip, Up, timeUp);

    /// <summary>Starts a lowering: the clip plays at once, and the next move waits <see cref="timeDown"/> seconds.</summary>
    public void BarrierDown() => Move(DownClip, Down, timeDown);

    void Move(string clip, string state, int seconds)
    {
        _animation?.Play(clip);
        waiting = true;
        barrierState = state;
        // Counted from the step the clip starts in (this one, or the next when started between steps).
        long from = Game.Time.InPhysicsStep ? Game.Time.PhysicsSteps : Game.Time.PhysicsSteps + 1;
        _waitEnds = from + Math.Max(1, (long)Math.Round(seconds / (double)Game.Time.PhysicsStep)) - 1;
    }
}
