using System.Numerics;
using CargoHauler.Game.LevelPlay;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The backing geometry against a rig moved step by step without sliding: the steady hitch angle runs the
/// trailer's axle on the circle asked for, and the steering it gives brings a hitch angle to the one wanted.</summary>
public sealed class RigBackingTests
{
    static readonly RigBacking Rig = new(3.8f, 0.4f, 9.655f);

    /// <summary>Backs the rig <paramref name="metres"/> (the truck's rear axle's travel) from a hitch angle, the truck
    /// held at a curvature or steered by <paramref name="steer"/>; the trailer's axle's path and the last hitch angle.</summary>
    static (List<Vector2> Axle, float Angle) Back(float angle, float metres, Func<float, float> steer)
    {
        const float step = 0.005f;
        var rear = Vector2.Zero;
        float heading = 0f; // the truck's, radians, left positive; forward is (-sin, -cos) on (x, z)
        Vector2 Forward(float h) => new(-MathF.Sin(h), -MathF.Cos(h));
        var hitch = rear + Forward(heading) * Rig.HitchAhead;
        var axle = hitch - Forward(heading - angle) * Rig.TrailerLength;
        var path = new List<Vector2> { axle };
        for (float s = 0f; s < metres; s += step)
        {
            float c = steer(angle);
            rear -= Forward(heading + c * step / 2f) * step;
            heading -= c * step;
            hitch = rear + Forward(heading) * Rig.HitchAhead;
            // The trailer's axle moves only along the trailer.
            axle = hitch + Vector2.Normalize(axle - hitch) * Rig.TrailerLength;
            var f1 = Vector2.Normalize(hitch - axle);
            var f0 = Forward(heading);
            angle = MathF.Atan2(f1.Y * f0.X - f1.X * f0.Y, Vector2.Dot(f1, f0));
            path.Add(axle);
        }
        return (path, angle);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(-0.08f)]
    [InlineData(0.0f)]
    public void At_the_steady_hitch_angle_the_trailer_backs_round_the_circle_asked_for(float trailerCurvature)
    {
        float angle = Rig.SteadyHitchAngle(trailerCurvature);
        float truck = Rig.TruckCurvature(angle, angle, 0.6f);
        var (axle, last) = Back(angle, 12f, _ => truck);
        Assert.Equal(angle, last, 2);
        // Three points of the axle's path give its circle's curvature, signed as the rig's curvatures are.
        var (a, b, c) = (axle[0], axle[axle.Count / 2], axle[^1]);
        float cross = (b - a).X * (c - a).Y - (b - a).Y * (c - a).X;
        float curvature = 2f * cross / ((b - a).Length() * (c - b).Length() * (c - a).Length());
        Assert.Equal(trailerCurvature, curvature, 3);
    }

    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(-0.2f, 0.25f)]
    [InlineData(0f, -0.35f)]
    public void Its_steering_brings_the_hitch_angle_to_the_one_wanted_within_a_few_metres(float from, float wanted)
    {
        var (_, last) = Back(from, 8f, angle => Rig.TruckCurvature(angle, wanted, 0.6f));
        Assert.Equal(wanted, last, 2);
    }
}
