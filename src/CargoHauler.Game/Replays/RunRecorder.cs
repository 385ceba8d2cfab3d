using CargoHauler.Engine;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Replays;

/// <summary>
/// Records the run of a level as it is played: in every physics step the inputs the truck's controller acts on (a
/// change when they differ from the step before, and the gear changes the driver asked for), every
/// <see cref="RunTape.PoseEvery"/> steps where the truck and trailer stand, and at the end how the level ended. The
/// tape is made as the level starts, with room for its whole clock, so recording allocates nothing while the level
/// runs. The finished run goes to the <see cref="ReplayStore"/>; a run left before its end is kept as the level's
/// last, unfinished.
/// </summary>
public sealed class RunRecorder : Component
{
    /// <summary>The truck's controller.</summary>
    public CarController car = null!;
    /// <summary>The level controller.</summary>
    public LevelManager level = null!;
    /// <summary>The level's trailer, when it has one.</summary>
    public Trailer? trailer;
    /// <summary>The level's layout as it loaded (<see cref="LayoutPrint"/>).</summary>
    public ulong layout;

    /// <summary>Most steps a tape is made with room for; a longer run grows it.</summary>
    const int MostPreparedSteps = 60000;

    LevelManager.ClassWide _shared = null!;
    Action<int> _gearAsked = null!;
    RunTape? _tape;
    /// <summary>The game's step count just before the level's first step.</summary>
    long _before;
    int _askedGear = -1;
    DriverInputs _last;
    bool _ended, _kept;

    /// <summary>The run being recorded, or the one recorded once the level has ended.</summary>
    public RunTape? Tape => _tape;
    /// <summary>The level has ended and its run is kept: it can be watched.</summary>
    public bool Finished => _kept && _ended;

    protected override void OnCreated()
    {
        _shared = LevelManager.ClassWide.Of(Game);
        _gearAsked = gear => _askedGear = gear;
    }

    protected override void OnSceneStart()
    {
        var t = car.Transform;
        _tape = new RunTape(Math.Min(level.time * 100 + 200, MostPreparedSteps))
        {
            GameVersion = ReplayStore.GameVersion,
            Scene = Game.Scenes.CurrentName,
            Layout = layout,
            StepSeconds = Game.Time.PhysicsStep,
            StartPosition = t.Position,
            StartRotation = t.Rotation,
            Clock = level.time,
            HasTrailer = trailer != null,
        };
        _before = Game.Time.PhysicsSteps;
        car.GearChangeAsked += _gearAsked;
    }

    protected override void OnPhysicsStep()
    {
        var tape = _tape;
        if (tape is null || _ended) return;
        if (_shared.gameEnded)
        {
            // The step after the one that ended the level: the rig stands where that step left it.
            End(tape);
            return;
        }
        int step = (int)(Game.Time.PhysicsSteps - _before - 1);
        var now = car.Inputs;
        if (step == 0 || _askedGear >= 0 || Differs(now, _last))
        {
            tape.AddChange(new InputChange(step, now, _askedGear));
            _last = now;
            _askedGear = -1;
        }
        if (step % RunTape.PoseEvery == 0) tape.AddPose(Pose());
        tape.Steps = step + 1;
    }

    protected override void OnFrame()
    {
        var tape = _tape;
        if (tape is null) return;
        if (!_ended && _shared.gameEnded) End(tape);
        if (_ended && !_kept)
        {
            _kept = true;
            tape.Trim();
            ReplayStore.Of(Game).Keep(tape, Game.Log);
        }
    }

    protected override void OnDestroyed()
    {
        car.GearChangeAsked -= _gearAsked;
        // Left before the end (restarted, back to the menu): kept as the level's last run, unfinished.
        if (_tape is { Steps: > 0 } tape && !_kept)
        {
            _kept = true;
            if (!_ended) Finish(tape, RunResult.Unfinished);
            tape.Trim();
            ReplayStore.Of(Game).Keep(tape, Game.Log);
        }
    }

    void End(RunTape tape)
    {
        _ended = true;
        Finish(tape, level.Outcome == true ? RunResult.Won : RunResult.Lost);
    }

    void Finish(RunTape tape, RunResult result)
    {
        tape.Result = result;
        tape.Stars = result == RunResult.Won ? level.Stars : 0;
        tape.TimeLeft = level.time;
        tape.Message = result == RunResult.Unfinished ? "" : level.resultLabel.text;
        tape.EndPosition = car.Transform.Position;
        tape.EndRotation = car.Transform.Rotation;
        tape.RecordedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    }

    RigPose Pose()
    {
        var t = car.Transform;
        if (trailer is null) return new RigPose(t.Position, t.Rotation, default, System.Numerics.Quaternion.Identity);
        var r = trailer.Transform;
        return new RigPose(t.Position, t.Rotation, r.Position, r.Rotation);
    }

    /// <summary>Whether two steps' inputs differ in what a step acts on (the gear is told as a change of its own).</summary>
    static bool Differs(in DriverInputs a, in DriverInputs b) =>
        a.Throttle != b.Throttle || a.Brake != b.Brake || a.Steer != b.Steer || a.Handbrake != b.Handbrake
        || a.Clutch != b.Clutch || a.StartEngine != b.StartEngine;
}
