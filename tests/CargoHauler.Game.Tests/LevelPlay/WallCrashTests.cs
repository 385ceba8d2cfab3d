using System.Globalization;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>
/// Every level driven headless with the keys straight ahead from the start, and straight back, until the truck meets
/// the wall: the level ends with the crash in the frame of the impact. In a trailer level the truck backs slowly
/// under its trailer, couples it and pushes it on into the wall behind (a dock's platform, where the level has one).
/// The targets, those shown only once the trailer couples too, keep their tag but lose their name, so the rig cannot
/// take them and only a crash or the clock ends the level.
/// </summary>
public abstract class WallCrashRuns
{
    protected static void AssertCrashes(int n, bool forward)
    {
        using var host = TestContent.Host(RuntimePlatform.Desktop);
        host.Start(LevelScenes.Level(n));
        var scenes = host.Game.Scenes;
        foreach (var target in scenes.Current.AllObjects)
            if (target.Tag == arabacarpma.Target) target.Name = "bay";
        var level = scenes.FindComponent<LevelManager>()!;
        var shared = LevelManager.ClassWide.Of(host.Game);
        var telemetry = host.Game.Telemetry;
        bool slowly = !forward && level.romorkgereklimi;
        var key = forward ? Key.W : Key.S;
        host.Frames(10);
        host.Input.KeyDown(key);

        // Speeds of the last second, the newest last: the one before the frame the level ended in was the impact's.
        var speeds = new Queue<float>();
        for (int frame = 0; frame < 60 * 60 && !shared.gameEnded; frame++)
        {
            float speed = MathF.Abs((float)telemetry.Number(VehicleTelemetry.SpeedKmh));
            speeds.Enqueue(speed);
            if (speeds.Count > 60) speeds.Dequeue();
            // Under walking pace, so that the fifth wheel takes the kingpin.
            if (slowly) { if (speed > 4f) host.Input.KeyUp(key); else host.Input.KeyDown(key); }
            host.Frame();
        }

        string where = string.Create(CultureInfo.InvariantCulture,
            $"level_{n} {(forward ? "ahead" : "back")}: \"{level.resultLabel.text}\" after {host.Game.Time.Time:F1} s at z {scenes.Find("Truck")!.Transform.Position.Z:F1}");
        Assert.True(level.resultLabel.text == arabacarpma.Crashed, where);
        if (level.romorkgereklimi && !forward) Assert.Equal(1, telemetry.Number(VehicleTelemetry.TrailerCoupled));
        float before = speeds.Last(), fastest = speeds.Max();
        Assert.True(before > 0.7f * fastest && before > 3f,
            $"{where}: the crash came at {before:F1} km/h, after {fastest:F1} km/h in the second before it");
    }
}

public sealed class WallCrashEarlyLevelTests : WallCrashRuns
{
    [Theory, InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5)]
    public void Straight_ahead_or_back_the_level_ends_in_a_crash_at_the_wall(int level)
    {
        AssertCrashes(level, forward: true);
        AssertCrashes(level, forward: false);
    }
}

public sealed class WallCrashMiddleLevelTests : WallCrashRuns
{
    [Theory, InlineData(6), InlineData(7), InlineData(8), InlineData(9), InlineData(10)]
    public void Straight_ahead_or_back_the_level_ends_in_a_crash_at_the_wall(int level)
    {
        AssertCrashes(level, forward: true);
        AssertCrashes(level, forward: false);
    }
}

public sealed class WallCrashLateLevelTests : WallCrashRuns
{
    [Theory, InlineData(11), InlineData(12), InlineData(13), InlineData(14), InlineData(15)]
    public void Straight_ahead_or_back_the_level_ends_in_a_crash_at_the_wall(int level)
    {
        AssertCrashes(level, forward: true);
        AssertCrashes(level, forward: false);
    }
}
