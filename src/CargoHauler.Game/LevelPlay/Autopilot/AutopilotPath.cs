using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>One point of a level's driving line: where the truck's rear axle is to pass, and how it gets there.</summary>
public sealed class PathPoint
{
    /// <summary>World position; only x and z count.</summary>
    public Vector3 at;
    /// <summary>The truck backs up from the point before to this one.</summary>
    public bool reverse;
    /// <summary>Speed limit on the way here, m/s; 0 takes the path's cruising or reversing speed.</summary>
    public float speed;
    /// <summary>The truck comes to a stop here before it goes on.</summary>
    public bool stop;
    /// <summary>Stop here and go on only when this gate has just begun to rise.</summary>
    public Barrier? waitFor;
    /// <summary>The way here backs the fifth wheel under a trailer's kingpin: it ends when the trailer couples.</summary>
    public bool couple;

    /// <summary>The truck stands still at this point: it ends a leg.</summary>
    internal bool Halts => stop || waitFor != null || couple;
}

/// <summary>
/// The driving line of a level, kept with its scene: points with a direction, forward or reverse, and the speeds
/// the line is driven at. Consecutive points of one direction form a leg that is driven without stopping; the
/// truck stops where the direction changes, at a gate and under a trailer's kingpin.
/// </summary>
public sealed class AutopilotPath : Component, ICheckedSettings
{
    public List<PathPoint> points = new();
    /// <summary>Speed forward where nothing asks for less, m/s.</summary>
    public float cruiseSpeed = 6f;
    /// <summary>Speed backing up, m/s.</summary>
    public float reverseSpeed = 1.8f;
    /// <summary>Speed within <see cref="targetSlowDistance"/> of a target still to be reached, m/s.</summary>
    public float targetSpeed = 3f;
    public float targetSlowDistance = 8f;
    /// <summary>Sideways acceleration allowed in a bend, m/s²; lower for a long rig.</summary>
    public float lateralAcceleration = 1.5f;

    public (string Field, string Problem)? CheckSettings(Engine.Game game)
    {
        if (points.Count == 0) return (nameof(points), "needs at least one point");
        for (int i = 0; i < points.Count; i++)
            if (points[i].couple && !points[i].reverse)
                return ($"{nameof(points)}[{i}]", "couples a trailer, so it must be reached in reverse");
        return SettingChecks.Positive(nameof(cruiseSpeed), cruiseSpeed) ?? SettingChecks.Positive(nameof(reverseSpeed), reverseSpeed)
            ?? SettingChecks.Positive(nameof(targetSpeed), targetSpeed) ?? SettingChecks.Positive(nameof(lateralAcceleration), lateralAcceleration);
    }

    /// <summary>The index of the last point of the leg that begins at <paramref name="first"/>.</summary>
    internal int LegEnd(int first)
    {
        int last = first;
        while (last + 1 < points.Count && !points[last].Halts && points[last + 1].reverse == points[first].reverse) last++;
        return last;
    }
}
