using System.Globalization;
using System.Text;
using CargoHauler.AutopilotTimes;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Driving;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Game.Replays;
using CargoHauler.Game.Tests.Replays;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>
/// The game's levels driven headless through the on-screen controls: the autopilot wins every one of them (with
/// the trailer coupled where the level asks for it), and a player who drives into a wall or the water, or only
/// waits, loses. The levels are split over a few classes so their runs go side by side.
/// </summary>
public abstract class LevelRuns
{
    /// <summary>A level of the game's content, started with the autopilot attached when asked.</summary>
    protected static (HeadlessHost Host, LevelManager Level) Start(int n, bool autopilot) =>
        AutopilotTrial.Start(TestContent.Scenes(), n, autopilot);

    /// <summary>Runs until the level ends or its clock has run out and a little more, as the autopilot's times are
    /// measured, keeping a trace of the truck every half second for the failure message.</summary>
    protected static string RunToEnd(HeadlessHost host, LevelManager level, Action? eachFrame = null)
    {
        var truck = host.Game.Scenes.Find("Truck")!;
        var trace = new StringBuilder();
        var t = host.Game.Telemetry;
        int frame = 0;
        AutopilotTrial.RunToEnd(host, level, () =>
        {
            eachFrame?.Invoke();
            if (frame++ % 30 == 0)
            {
                var p = truck.Transform.Position;
                trace.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"{host.Game.Time.Time,5:F1} s  x {p.X,7:F2}  z {p.Z,7:F2}  {t.Number(VehicleTelemetry.SpeedKmh),5:F1} km/h  steering {t.Number(VehicleTelemetry.Steering),5:F2}  point {t.Number(Autopilot.PointKey)} {t.Text(Autopilot.PhaseKey)}"));
            }
        });
        return trace.ToString();
    }

    protected static void AssertWon(int n)
    {
        var (host, level) = Start(n, autopilot: true);
        using var _ = host;
        var scenes = host.Game.Scenes;
        var hitch = scenes.Find("Truck")!.GetComponent<TrailerHitch>()!;
        double coupledAt = double.NaN;
        string trace = RunToEnd(host, level, () => { if (hitch.IsCoupled && double.IsNaN(coupledAt)) coupledAt = host.Game.Time.Time; });
        Assert.True(level.Stars >= 2,
            $"level_{n}: \"{level.resultLabel.text}\" with {level.time} s left and {level.Stars} stars after {host.Game.Time.Time:F1} s\n{trace}");
        Assert.Equal(LevelTelemetry.Won, host.Game.Telemetry.Text(LevelTelemetry.Result));
        // The clock and stars are set from the time the level's source records: a change that makes the autopilot
        // slower or faster shows here, and the times are recorded again with tools/build_levels.py --record.
        double recorded = LevelSource.AutopilotSeconds(n);
        Assert.True(Math.Abs(host.Game.Time.Time - recorded) <= LevelSource.AutopilotTolerance,
            $"level_{n}: the autopilot took {host.Game.Time.Time:F2} s, its source records {recorded} s (more than {LevelSource.AutopilotTolerance} s apart); " +
            "record the times again with tools/build_levels.py --record");
        if (level.romorkgereklimi)
        {
            Assert.True(scenes.FindComponent<TrailerTask>()!.Done, $"level_{n}: won without the trailer task done");
            Assert.True(hitch.IsCoupled, $"level_{n}: the trailer is not coupled at the end");
            // Coupling swaps the marker under the kingpin for the bays: the level is not won then, but at the bays.
            Assert.True(host.Game.Time.Time > coupledAt + 2, $"level_{n}: won at {host.Game.Time.Time:F1} s, coupled at {coupledAt:F1} s");
            // The result panel shows the task as it stood at the win, not the one the level started with; a level
            // that ends at a dock asks for the trailer to be backed in, and is won backing.
            bool dock = scenes.Find("Trailer Tail") != null;
            Assert.Equal(dock ? TrailerTask.BackTrailer.Eng : TrailerTask.ParkTrailer.Eng, level.GUITask.text);
            if (dock) Assert.True(scenes.Find("Truck")!.GetComponent<MobileCarController>()!.Speed < -0.3f, $"level_{n}: the dock was not won backing\n{trace}");
        }
        // The run was recorded as it went: played back at the frame rate it was driven at and at others, it ends the same.
        var tape = ReplayStore.Of(host.Game).LastRun(LevelScenes.Level(n));
        Assert.NotNull(tape);
        Assert.Equal(RunResult.Won, tape.Result);
        Assert.Equal((level.Stars, level.time), (tape.Stars, tape.TimeLeft));
        ReplayRuns.AssertReplaysAlike(tape, 60, 30, 144);
    }
}

public sealed class AutopilotEarlyLevelTests : LevelRuns
{
    [Theory, InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5)]
    public void The_autopilot_wins(int level) => AssertWon(level);
}

public sealed class AutopilotMiddleLevelTests : LevelRuns
{
    [Theory, InlineData(6), InlineData(7), InlineData(8), InlineData(9), InlineData(10)]
    public void The_autopilot_wins(int level) => AssertWon(level);
}

public sealed class AutopilotLateLevelTests : LevelRuns
{
    [Theory, InlineData(11), InlineData(12), InlineData(13), InlineData(14), InlineData(15)]
    public void The_autopilot_wins(int level) => AssertWon(level);
}

public sealed class TrailerTaskLineTests : LevelRuns
{
    [Fact]
    public void The_task_line_says_what_is_left_once_the_trailer_couples_and_asks_for_it_again_when_it_comes_off()
    {
        var (host, level) = Start(9, autopilot: true);
        using var _ = host;
        var hitch = host.Game.Scenes.Find("Truck")!.GetComponent<TrailerHitch>()!;
        host.Frame();
        Assert.Equal("Task: Attach the trailer", level.GUITask.text);
        host.RunUntil(() => hitch.IsCoupled, level.time);
        Assert.True(hitch.IsCoupled, "the autopilot did not couple the trailer");
        host.Frame();
        Assert.Equal("Task: Park the trailer in the zone", level.GUITask.text);
        hitch.Uncouple();
        host.Frames(3);
        Assert.False(hitch.IsCoupled);
        Assert.Equal("Task: Attach the trailer", level.GUITask.text);
    }
}

public sealed class LevelLossTests : LevelRuns
{
    [Theory]
    // Straight on from the start runs into the lot's far wall.
    [InlineData(2, new[] { Key.W }, arabacarpma.Crashed)]
    // Steering left off the road along the canal puts the truck in the water.
    [InlineData(7, new[] { Key.W, Key.A }, arabacarpma.Crashed)]
    // The trailer level's bay does not count until the trailer is coupled: driving through it alone ends at the wall.
    [InlineData(9, new[] { Key.W }, arabacarpma.Crashed)]
    [InlineData(1, new Key[0], LevelManager.TimeOut)]
    public void A_level_is_lost(int n, Key[] held, string message)
    {
        var (host, level) = Start(n, autopilot: false);
        using var _ = host;
        var truck = host.Game.Scenes.Find("Truck")!;
        var contacts = truck.AddComponent<CollisionNames>();
        int clock = level.time;
        foreach (var key in held) host.Input.KeyDown(key);
        string trace = RunToEnd(host, level);

        Assert.True(level.resultLabel.text == message, $"level_{n}: \"{level.resultLabel.text}\" after {host.Game.Time.Time:F1} s\n{trace}");
        Assert.Equal(0, level.Stars);
        Assert.False(host.Game.Scenes.FindIncludingInactive("Next Button")!.ActiveSelf);
        Assert.True(host.Game.Scenes.CountWithTag(arabacarpma.Target) > 0);
        if (message == LevelManager.TimeOut)
            Assert.Equal(clock, host.Game.Time.Time, 0.05);
        else
            Assert.Contains(n == 7 ? arabacarpma.Water : arabacarpma.Wall, contacts.Begins);
    }
}

public sealed class AutopilotBackingTests : LevelRuns
{
    [Fact]
    public void A_hitch_angle_that_runs_away_is_straightened_by_pulling_forward_and_the_dock_is_still_won()
    {
        var (host, level) = Start(12, autopilot: true);
        using var _ = host;
        var scenes = host.Game.Scenes;
        var pilot = scenes.FindComponent<Autopilot>()!;
        var hitch = scenes.Find("Truck")!.GetComponent<TrailerHitch>()!;
        float gain = pilot.hitchGain, widest = 0f, widestAfter = 0f;
        string trace = RunToEnd(host, level, () =>
        {
            // On the way back to the dock the truck steers the wrong way, folding the rig, until the autopilot
            // notices the angle running away; from then on it steers as it should.
            bool wrong = pilot.Straightenings == 0 && hitch.IsCoupled && pilot.Point == 2;
            pilot.hitchGain = wrong ? -gain : gain;
            if (hitch.CoupledTrailer is not { } t) return;
            float angle = MathF.Abs(t.ArticulationAngle);
            widest = MathF.Max(widest, angle);
            if (pilot.Straightenings > 0 && pilot.State == Autopilot.Phase.Driving) widestAfter = MathF.Max(widestAfter, angle);
        });
        Assert.Equal(1, pilot.Straightenings);
        Assert.InRange(widest, pilot.runawayHitchAngle, 75f);
        Assert.True(widestAfter < pilot.safeHitchAngle, $"backing again the hitch angle reached {widestAfter:F1}°\n{trace}");
        Assert.True(level.Stars >= 1, $"\"{level.resultLabel.text}\" after {host.Game.Time.Time:F1} s\n{trace}");
    }
}
