using System.Numerics;

namespace CargoHauler.Engine.Tests;

/// <summary>What counts physics steps instead of frames (a level's clock, a gate's arm) comes out the same at any
/// frame rate: the same step for each tick, the same pose at each step.</summary>
public sealed class PhysicsStepClockTests
{
    /// <summary>For each frame rate: the physics steps at which a timer on physics steps (first after 0.5 s, then
    /// every second) fired in its first 320 steps, and the arm's angle after step 120 of a 1.5 s clip started at step 0.</summary>
    [Fact]
    public void A_timer_and_an_animation_on_physics_steps_fall_in_the_same_steps_at_30_60_and_144_frames_a_second()
    {
        var seen = new List<(float Fps, string Ticks, float Angle)>();
        foreach (float fps in new[] { 30f, 60f, 144f, 7f })
        {
            var ticks = new List<long>();
            Animation arm = null!;
            float angleAt120 = float.NaN;
            long first = 0;
            using var host = TestScenes.Host(g =>
            {
                var spy = g.Spy("Clock");
                spy.WhenStarted = s =>
                {
                    first = s.Game.Time.PhysicsSteps;
                    s.Game.Timers.RepeatOnPhysicsSteps(s, 0.5f, 1f, () => ticks.Add(s.Game.Time.PhysicsSteps - first));
                    arm.Play("Up");
                };
                spy.EachPhysicsStep = s =>
                {
                    // The step hooks run before the animation's in this scene: the pose after step 120 is read in 121.
                    if (s.Game.Time.PhysicsSteps - first == 121) angleAt120 = arm.Transform.LocalEulerAngles.Z;
                };
                arm = g.Scenes.CreateObject("Arm").AddComponent<Animation>();
                arm.physicsSteps = true;
                arm.clips.Add(new AnimationClip
                {
                    name = "Up",
                    keys = [new AnimationKey { time = 0, euler = Vector3.Zero }, new AnimationKey { time = 1.5f, euler = new Vector3(0, 0, 80) }],
                });
            }, frameTime: 1f / fps);
            // Slow frames too: the clock takes them whole.
            host.Game.Time.MaxFrameTime = 1f;
            host.Game.Time.MaxPhysicsStepsPerFrame = 20;
            while (host.Game.Time.PhysicsSteps - first < 320) host.Frame();
            seen.Add((fps, string.Join(",", ticks), angleAt120));
        }
        Assert.Equal("50,150,250", seen[0].Ticks);
        foreach (var s in seen) Assert.True((seen[0].Ticks, seen[0].Angle) == (s.Ticks, s.Angle), $"at {s.Fps} fps: {s.Ticks}, {s.Angle}°");
        Assert.Equal(80f * 120 / 150, seen[0].Angle, 0.01f);
    }

    [Fact]
    public void A_timer_on_physics_steps_stands_while_time_stands_and_goes_with_its_owner()
    {
        int ticks = 0;
        HookSpy owner = null!;
        using var host = TestScenes.Host(g =>
        {
            owner = g.Spy("Clock");
            owner.WhenStarted = s => s.Game.Timers.RepeatOnPhysicsSteps(s, 0.1f, 0.1f, () => ticks++);
        }, frameTime: 1f / 50);
        host.Frames(11);                 // 0.2 s of steps after the first frame's
        Assert.Equal(2, ticks);
        host.Game.Time.TimeScale = 0;
        host.Frames(50);
        Assert.Equal(2, ticks);
        host.Game.Time.TimeScale = 1;
        host.Frames(5);
        Assert.Equal(3, ticks);
        host.Game.Timers.CancelAll(owner);
        host.Frames(20);
        Assert.Equal((3, 0), (ticks, host.Game.Timers.ActiveCount));
    }
}
