using System.Globalization;
using System.Text;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>Every level of the game, driven by the autopilot through the on-screen controls, headless.</summary>
public sealed class AutopilotTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= 15; n++) data.Add(n);
        return data;
    }

    [Theory, MemberData(nameof(Levels))]
    public void The_autopilot_wins_the_level(int n)
    {
        using var host = TestContent.Host();
        Autopilot.Attach(host.Game);
        host.Start(LevelScenes.Level(n));
        var level = host.Game.Scenes.FindComponent<LevelManager>()!;
        var pilot = host.Game.Scenes.FindComponent<Autopilot>()!;
        var truck = host.Game.Scenes.Find("Truck")!;
        var shared = LevelManager.ClassWide.Of(host.Game);
        var trace = new StringBuilder();
        int frame = 0;
        host.RunUntil(() =>
        {
            if (frame++ % 30 == 0)
            {
                var p = truck.Transform.Position;
                trace.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"t={host.Game.Time.Time:F1} x={p.X:F2} z={p.Z:F2} v={host.Game.Telemetry.Number("truck.speedKmh"):F1} point={pilot.Point} {pilot.State} steer={host.Game.Telemetry.Number("truck.steering"):F2}"));
            }
            return shared.gameEnded;
        }, level.time + 5);
        string File = Path.Combine(AppContext.BaseDirectory, $"autopilot-level_{n}.txt");
        System.IO.File.WriteAllText(File, trace.ToString());
        Assert.True(level.Stars >= 2, $"level_{n}: {level.resultLabel.text} with {level.time} s left, {level.Stars} stars, at {host.Game.Time.Time:F1} s\n{trace}");
    }
}
