using System.Numerics;
using CargoHauler.Physics;

namespace CargoHauler.Game.Replays;

/// <summary>How a recorded run ended.</summary>
public enum RunResult : byte { Unfinished = 0, Won = 1, Lost = 2 }

/// <summary>One change of the driver's inputs: from physics step <see cref="Step"/> on (counted from 0, the level's
/// first step) the steps act on <see cref="Inputs"/>; <see cref="GearChange"/> is the gear a change the driver asked
/// for starts to just before that step, or -1.</summary>
public readonly record struct InputChange(int Step, DriverInputs Inputs, int GearChange);

/// <summary>Where the truck and its trailer stood after a physics step.</summary>
public readonly record struct RigPose(Vector3 TruckPosition, Quaternion TruckRotation, Vector3 TrailerPosition, Quaternion TrailerRotation);

/// <summary>
/// A run of a level: what it needs to start the same way (the scene, the game that recorded it, a fingerprint of the
/// level's layout, the truck's start), the driver's inputs step by step as changes, how it ended, and where the truck
/// and trailer stood every <see cref="PoseEvery"/> steps (for the ghost, which is drawn from them without simulating
/// anything). The physics runs at a fixed step, so the inputs at each step are all a replay needs to drive the same run.
/// </summary>
public sealed class RunTape
{
    /// <summary>Steps between two kept poses.</summary>
    public const int PoseEvery = 10;

    InputChange[] _changes;
    RigPose[] _poses;

    public RunTape(int expectedSteps = 6000)
    {
        // Room for a change in every step and every pose the run can have, so recording never grows them.
        _changes = new InputChange[Math.Max(16, expectedSteps + 2)];
        _poses = new RigPose[Math.Max(4, expectedSteps / PoseEvery + 3)];
    }

    public string GameVersion { get; set; } = "";
    public string Scene { get; set; } = "";
    /// <summary>The level's layout as it was loaded : the same file of another
    /// layout would not play out the same.</summary>
    public ulong Layout { get; set; }
    public float StepSeconds { get; set; } = 0.01f;
    public Vector3 StartPosition { get; set; }
    public Quaternion StartRotation { get; set; } = Quaternion.Identity;
    /// <summary>Seconds of the level's clock when the run began.</summary>
    public int Clock { get; set; }
    /// <summary>When it was recorded, Unix seconds.</summary>
    public long RecordedAt { get; set; }
    /// <summary>The physics steps the run lasted.</summary>
    public int Steps { get; set; }
    public RunResult Result { get; set; }
    public int Stars { get; set; }
    /// <summary>Seconds left on the level's clock at the end.</summary>
    public int TimeLeft { get; set; }
    /// <summary>What the result panel said.</summary>
    public string Message { get; set; } = "";
    public Vector3 EndPosition { get; set; }
    public Quaternion EndRotation { get; set; } = Quaternion.Identity;
    /// <summary>The level has a trailer whose poses are kept with the truck's.</summary>
    public bool HasTrailer { get; set; }

    public int ChangeCount { get; private set; }
    public int PoseCount { get; private set; }
    public ReadOnlySpan<InputChange> Changes => _changes.AsSpan(0, ChangeCount);
    public ReadOnlySpan<RigPose> Poses => _poses.AsSpan(0, PoseCount);

    /// <summary>The run's length in seconds of game time.</summary>
    public double Seconds => Steps * (double)StepSeconds;

    public void AddChange(in InputChange change)
    {
        if (ChangeCount == _changes.Length) Array.Resize(ref _changes, Math.Max(16, _changes.Length * 2));
        _changes[ChangeCount++] = change;
    }

    public void AddPose(in RigPose pose)
    {
        if (PoseCount == _poses.Length) Array.Resize(ref _poses, Math.Max(4, _poses.Length * 2));
        _poses[PoseCount++] = pose;
    }

    /// <summary>Gives back the room made for a longer run, once this one is over and kept.</summary>
    public void Trim()
    {
        Array.Resize(ref _changes, ChangeCount);
        Array.Resize(ref _poses, PoseCount);
    }

    /// <summary>Better than <paramref name="other"/> as a level's best: a win beats anything else, then more stars,
    /// then more time left.</summary>
    public bool BeatsAsBest(RunTape? other) =>
        Result == RunResult.Won && (other is not { Result: RunResult.Won }
            || Stars > other.Stars || (Stars == other.Stars && TimeLeft > other.TimeLeft));

    /// <summary>The rig's pose at a point of the run (in steps, fractions between them), between the kept poses
    /// round it; the last kept pose after the end.</summary>
    public RigPose PoseAt(double step)
    {
        if (PoseCount == 0) return new RigPose(StartPosition, StartRotation, default, Quaternion.Identity);
        double at = Math.Max(0, step / PoseEvery);
        int i = (int)at;
        if (i >= PoseCount - 1) return _poses[PoseCount - 1];
        float u = (float)(at - i);
        ref readonly var a = ref _poses[i];
        ref readonly var b = ref _poses[i + 1];
        return new RigPose(Vector3.Lerp(a.TruckPosition, b.TruckPosition, u), Quaternion.Slerp(a.TruckRotation, b.TruckRotation, u),
            Vector3.Lerp(a.TrailerPosition, b.TrailerPosition, u), Quaternion.Slerp(a.TrailerRotation, b.TrailerRotation, u));
    }
}
