using CargoHauler.Engine;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Replays;

/// <summary>
/// Drives a level with a recorded run: the truck's controller takes its inputs from the tape in every physics step
/// (and starts the gear changes the driver asked for in the steps they started in), and asks the driver for nothing.
/// Everything else of the level runs as it did: the clock, the gates, the targets, the end. The run ends where the
/// level ends, or where the tape does; then the replay stands still on its last step. It jumps along the run:
/// ahead by running the steps between fast, back by loading the level again and running fast from its start.
/// </summary>
public sealed class ReplayPlayer : Component
{
    public RunTape tape = null!;
    public CarController car = null!;
    public LevelManager level = null!;
    public Trailer? trailer;
    /// <summary>The layout of the level as it loaded, to be the one the run was recorded on.</summary>
    public ulong layout;

    /// <summary>Most steps run in one frame while jumping ahead.</summary>
    const int StepsPerFastFrame = 400;

    LevelManager.ClassWide _shared = null!;
    ReplayPlayback _playback = null!;
    long _before;
    int _next;
    int _seekTo = -1;
    int _normalMaxSteps;

    /// <summary>Physics steps of the run played so far.</summary>
    public int Step { get; private set; }
    /// <summary>The run has come to its end (the level ended, or the tape did).</summary>
    public bool Ended { get; private set; }
    /// <summary>Where the truck stood at the end, as the recording keeps it.</summary>
    public System.Numerics.Vector3 EndPosition { get; private set; }
    public System.Numerics.Quaternion EndRotation { get; private set; }
    /// <summary>Running steps fast towards a point of the run.</summary>
    public bool Seeking => _seekTo > Step && !Ended;

    protected override void OnCreated()
    {
        _shared = LevelManager.ClassWide.Of(Game);
        _playback = ReplayPlayback.Of(Game);
    }

    protected override void OnSceneStart()
    {
        _normalMaxSteps = Game.Time.MaxPhysicsStepsPerFrame;
        // The same colliders where they stood, the same clock and step: anything else would not play out the same.
        if (tape.Layout != layout || tape.Clock != level.time || tape.StepSeconds != Game.Time.PhysicsStep)
        {
            _playback.Problem = $"was recorded on a layout of {tape.Scene} that has changed since";
            Game.Log.Error($"The replay {_playback.Problem}: it plays nothing.");
            _playback.Leave(Game);
            return;
        }
        car.InputsFromOutside = true;
        var pilot = Game.Scenes.FindComponent<Autopilot>();
        if (pilot != null) pilot.Enabled = false;
        _before = Game.Time.PhysicsSteps;
        if (_playback.SeekTo > 0) SeekTo(_playback.SeekTo);
        _playback.SeekTo = -1;
    }

    protected override void OnPhysicsStep()
    {
        if (Ended) return;
        int step = (int)(Game.Time.PhysicsSteps - _before - 1);
        if (_shared.gameEnded || step >= tape.Steps)
        {
            End();
            return;
        }
        var changes = tape.Changes;
        while (_next < changes.Length && changes[_next].Step <= step)
        {
            ref readonly var c = ref changes[_next++];
            car.SetInputs(c.Inputs);
            if (c.GearChange >= 0) car.drivetrain?.StartGearChange(c.GearChange);
        }
        Step = step + 1;
    }

    protected override void OnFrame()
    {
        if (!Ended && _shared.gameEnded) End();
        var time = Game.Time;
        if (Seeking)
        {
            // Exactly the steps left (at most a fast frame's), in about the game time they take.
            int left = Math.Min(_seekTo - Step, StepsPerFastFrame);
            time.MaxPhysicsStepsPerFrame = left;
            time.TimeScale = left * time.PhysicsStep / Math.Clamp(time.UnscaledFrameTime, 1f / 500f, time.MaxFrameTime) * 1.05f;
            return;
        }
        _seekTo = -1;
        time.MaxPhysicsStepsPerFrame = _normalMaxSteps;
        time.TimeScale = Ended || _playback.Paused ? 0f : _playback.Speed;
    }

    protected override void OnDestroyed()
    {
        if (_normalMaxSteps > 0) Game.Time.MaxPhysicsStepsPerFrame = _normalMaxSteps;
    }

    /// <summary>Goes to <paramref name="step"/> of the run: ahead by running the steps between fast, back by loading
    /// the level again and running to it from the start.</summary>
    public void SeekTo(int step)
    {
        step = Math.Clamp(step, 0, tape.Steps);
        if (step >= Step)
        {
            // At the end there is nothing ahead.
            if (!Ended) _seekTo = step;
            return;
        }
        _playback.SeekTo = step;
        Game.Scenes.Request(Game.Scenes.CurrentName);
    }

    void End()
    {
        Ended = true;
        EndPosition = car.Transform.Position;
        EndRotation = car.Transform.Rotation;
    }
}
