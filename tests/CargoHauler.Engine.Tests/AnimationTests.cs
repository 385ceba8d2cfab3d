/*
 * Clip playback is tested in a host whose frames each add 1/16 s of game time, so an angle follows
 * from the number of frames run. The clip test is one sequence: each step starts from the pose the
 * last one left. The curve test needs no host.
 */
using System.Numerics;

namespace CargoHauler.Engine.Tests;

/// <summary>Animation clips played by name on game time, and the value curve.</summary>
public sealed class AnimationTests
{
    /// <summary>
    /// The keys are one second apart, so 16 frames of 1/16 s play a whole clip.
    /// </summary>
    static AnimationClip Turn(string name, float from, float to) => new()
    {
        name = name,
        keys = [new AnimationKey { time = 0, euler = new Vector3(0, 0, from) }, new AnimationKey { time = 1, euler = new Vector3(0, 0, to) }],
    };

    [Fact]
    public void A_clip_plays_by_name_on_game_time_and_stopping_keeps_the_pose()
    {
        Animation anim = null!;
        using var host = TestScenes.Host(g =>
        {
            anim = g.Scenes.CreateObject("Barrier").AddComponent<Animation>();
            anim.clips.Add(Turn("BarrierUp", 0, 90));
            anim.clips.Add(Turn("BarrierDown", 90, 0));
        }, frameTime: 1f / 16);
        float Angle() => anim.Transform.LocalEulerAngles.Z;
        host.Frame();

        Assert.False(anim.Play("BarrierSideways"));
        Assert.False(anim.IsPlaying);
        Assert.True(anim.Play("BarrierUp"));
        host.Frames(8);                                  // half a second
        Assert.Equal(45f, Angle(), 2);

        // At scale 0 the four frames add no game time, so the clip stays halfway.
        host.Game.Time.TimeScale = 0;
        host.Frames(4);
        Assert.Equal(45f, Angle(), 2);
        host.Game.Time.TimeScale = 1;

        anim.Blocked = () => true;                       // held by something outside: stays "playing"
        host.Frames(4);
        Assert.Equal(("BarrierUp", 45f), (anim.PlayingClip, MathF.Round(Angle())));
        anim.Blocked = null;

        anim.Stop();
        host.Frames(4);
        Assert.False(anim.IsPlaying);
        Assert.Equal(45f, Angle(), 2);

        Assert.True(anim.Play("BarrierDown"));
        Assert.Equal(45f, Angle(), 2);                   // a clip moves on from the pose it found, without a jump
        host.Frames(8);
        Assert.Equal(22.5f, Angle(), 1);                 // halfway from 45 to the clip's end at 0
        // With the 8 before, 20 frames exceed the 16 the clip lasts, so it ends by itself.
        host.Frames(12);
        Assert.False(anim.IsPlaying);
        // Y here is the sine of the turn, near 0 whether the angle reads as 0 or just under 360.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, anim.Transform.LocalRotation).Y, 4);
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 20f)]
    [InlineData(3f, 30f)]
    [InlineData(100f, 30f)]
    public void A_value_curve_is_linear_between_keys_and_holds_its_end_values(float t, float expected)
    {
        // At t = 2, halfway between the keys at 1 and 3, the result is 10 + 0.5 * 20 = 20.
        var curve = new ValueCurve((3, 30), (0, 0), (1, 10));      // keys in any order
        Assert.Equal(expected, curve.Evaluate(t), 4);
        Assert.Equal(7f, new ValueCurve((2, 7)).Evaluate(t));
        Assert.Equal(0f, new ValueCurve().Evaluate(t));
    }
}
