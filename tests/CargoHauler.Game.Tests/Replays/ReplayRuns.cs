using System.Numerics;
using CargoHauler.AutopilotTimes;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Game.Replays;

namespace CargoHauler.Game.Tests.Replays;

/// <summary>Recorded runs played back headless on fresh games of the game's content.</summary>
internal static class ReplayRuns
{
    /// <summary>The level of <paramref name="tape"/> loaded to play it on a fresh game at <paramref name="fps"/>.</summary>
    public static (HeadlessHost Host, LevelManager Level, ReplayPlayer Player) Start(RunTape tape, float fps)
    {
        var host = new HeadlessHost(TestContent.Scenes(), configure: GameSetup.Configure) { FrameTime = 1f / fps };
        ReplayPlayback.Of(host.Game).Prepare(host.Game, tape, null);
        host.Start(tape.Scene);
        var level = host.Game.Scenes.FindComponent<LevelManager>()!;
        var player = host.Game.Scenes.FindComponent<ReplayPlayer>()
            ?? throw new InvalidOperationException($"{tape.Scene} got no replay player");
        return (host, level, player);
    }

    /// <summary>Plays the run to its end; false when it has not ended within its length and a second more.</summary>
    public static bool PlayToEnd(HeadlessHost host, ReplayPlayer player, RunTape tape)
    {
        double limit = host.Game.Time.Time + tape.Seconds + 1;
        while (!player.Ended && host.Game.Time.Time < limit) host.Frame();
        if (player.Ended) host.Frame();
        return player.Ended;
    }

    /// <summary>The run replayed at each frame rate ends as it was recorded: the same result, stars and time left,
    /// the truck within 1 cm and 0.5° of where it stood.</summary>
    public static void AssertReplaysAlike(RunTape recorded, params float[] framesPerSecond)
    {
        // Through the file, as a player's run comes back.
        var tape = ReplayFile.Read(ReplayFile.Write(recorded), out string? problem) ?? throw new InvalidOperationException(problem);
        var failures = new string[framesPerSecond.Length];
        Parallel.For(0, framesPerSecond.Length, i =>
        {
            float fps = framesPerSecond[i];
            var (host, level, player) = Start(tape, fps);
            using var _ = host;
            bool ended = PlayToEnd(host, player, tape);
            var outcome = level.Outcome is null ? RunResult.Unfinished : level.Outcome.Value ? RunResult.Won : RunResult.Lost;
            float metres = Vector3.Distance(player.EndPosition, tape.EndPosition);
            float degrees = AngleBetween(player.EndRotation, tape.EndRotation);
            if (!ended || outcome != tape.Result || level.Stars != tape.Stars || level.time != tape.TimeLeft || metres > 0.01f || degrees > 0.5f)
                failures[i] = $"at {fps} fps: {(ended ? "ended" : "did not end")} {outcome} with {level.Stars} stars and {level.time} s left " +
                    $"after {player.Step} steps, {metres * 100:F1} cm and {degrees:F2}° from the recorded end " +
                    $"(recorded: {tape.Result}, {tape.Stars} stars, {tape.TimeLeft} s left, {tape.Steps} steps)";
        });
        var failed = failures.Where(f => f != null).ToList();
        Assert.True(failed.Count == 0, $"{tape.Scene}: the replay differs from the run\n" + string.Join("\n", failed));
    }

    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // In doubles: near 1 a float's dot product cannot tell a hundredth of a degree.
        double dot = (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W;
        double lengths = Math.Sqrt(((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z + (double)a.W * a.W)
            * ((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z + (double)b.W * b.W));
        return (float)(2 * Math.Acos(Math.Min(1, Math.Abs(dot) / lengths)) * 180 / Math.PI);
    }

    /// <summary>Level <paramref name="n"/> won by the autopilot at 60 frames a second, and its recorded run.</summary>
    public static (RunTape Tape, LevelManager Level) RecordAutopilot(int n)
    {
        var (host, level) = AutopilotTrial.Start(TestContent.Scenes(), n);
        using var _ = host;
        AutopilotTrial.RunToEnd(host, level);
        host.Frame();
        return (ReplayStore.Of(host.Game).LastRun(LevelScenes.Level(n))!, level);
    }
}
