/*
 * Checks a gate's switching between "up" and "down" in a hand-built level run frame by frame
 * without a screen. Gate builds the scene and returns the host, the level and the gate; each test
 * disposes the host it gets. The timing test samples the state after every frame through Moves,
 * while the other two run a stretch of game time and then read the state directly. Both clips last
 * 1.5 s, shorter than the waits used, which is what lets the tests tell a wait from a move.
 */
using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;
using Barrier = CargoHauler.Game.LevelPlay.Barrier;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The barrier gate's rhythm on game time, and its freeze when the level ends.</summary>
public sealed class BarrierTests
{
    static (HeadlessHost Host, TestLevel Level, Barrier Gate) Gate(int up, int down)
    {
        TestLevel? level = null;
        Barrier? gate = null;
        var host = LevelHosts.Start("level_6", g =>
        {
            // The 100 s clock and the remaining target keep the level from ending by itself during
            // these short runs.
            level = TestLevel.Build(g, time: 100);
            TestLevel.Target(g, "gec", -50);
            var bar = g.Scenes.CreateObject("Bar");
            var animation = bar.AddComponent<Animation>();
            animation.clips.Add(Clip(Barrier.UpClip, -85f));
            animation.clips.Add(Clip(Barrier.DownClip, 0f));
            gate = g.Scenes.CreateObject("Gate").AddComponent<Barrier>();
            gate.barrierTube = bar;
            gate.timeUp = up;
            gate.timeDown = down;
        });
        return (host, level!, gate!);
    }

    static AnimationClip Clip(string name, float angle) => new()
    {
        name = name,
        keys = [new AnimationKey { time = 0 }, new AnimationKey { time = 1.5f, euler = new Vector3(angle, 0, 0) }],
    };

    /// <summary>Game time, from the level's first frame, at which each move started.</summary>
    static List<(string State, double At)> Moves(HeadlessHost host, Barrier gate, float seconds)
    {
        var moves = new List<(string, double)>();
        string last = "";
        // Minus one means no frame has run yet; the time after the first frame becomes zero, so a
        // state set in that frame is listed at 0.
        double start = -1;
        for (int i = 0; i < seconds / host.FrameTime; i++)
        {
            host.Frame();
            if (start < 0) start = host.Game.Time.Time;
            if (gate.barrierState != last) moves.Add((last = gate.barrierState, host.Game.Time.Time - start));
        }
        return moves;
    }

    [Fact]
    public void Each_wait_counts_from_the_start_of_its_move()
    {
        var (host, _, gate) = Gate(up: 2, down: 8);
        using var __ = host;
        var moves = Moves(host, gate, 11);
        Assert.Equal(["up", "down", "up"], moves.Select(m => m.State));
        Assert.Equal(0, moves[0].At, 6);
        Assert.InRange(moves[1].At, 2, 2 + 2 * host.FrameTime);
        // 2 s up plus 8 s down gives 10. Waits counted from the end of the 1.5 s clips would give
        // 3.5 and 13 instead.
        Assert.InRange(moves[2].At, 10, 10 + 3 * host.FrameTime);
    }

    [Fact]
    public void Pausing_holds_the_wait()
    {
        var (host, _, gate) = Gate(up: 2, down: 2);
        using var __ = host;
        host.RunFor(1);
        host.Game.Time.TimeScale = 0;
        host.RunFor(5);
        Assert.Equal("up", gate.barrierState);
        Assert.True(gate.waiting);
        host.Game.Time.TimeScale = 1;
        host.RunFor(1.05f);
        Assert.Equal("down", gate.barrierState);
    }

    [Fact]
    public void The_end_of_the_level_freezes_the_bar_where_it_is()
    {
        var (host, level, gate) = Gate(up: 5, down: 5);
        using var __ = host;
        var bar = gate.barrierTube;
        // Stops inside the 1.5 s clip, so the bar is caught part of the way up.
        host.RunFor(0.7f);
        level.Manager.GameOver(arabacarpma.Crashed);
        host.Frame();
        var pose = bar.Transform.LocalRotation;
        Assert.NotEqual(Quaternion.Identity, pose);
        Assert.False(bar.GetComponent<Animation>()!.IsPlaying);

        // With 5 s waits a running gate would be "up" again by now, but with its clip finished, so
        // the unchanged pose is what proves the freeze.
        host.RunFor(12);
        Assert.Equal(pose, bar.Transform.LocalRotation);
        Assert.Equal("up", gate.barrierState);
        Assert.False(gate.waiting, "the wait still runs out");
    }
}
