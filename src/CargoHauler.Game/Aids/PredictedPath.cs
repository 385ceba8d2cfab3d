using System.Numerics;

namespace CargoHauler.Game.Aids;

/// <summary>
/// Where a truck (and its trailer) will go over the next metres at a fixed steering, on the ground plane of the
/// truck's own space: points are (x, z) with x to the right and forward along -z; headings are radians from
/// forward, positive turned right. The truck moves as a bicycle: its reference point (on the line of the unsteered
/// axles) runs on a circle of the steering's curvature. A trailer's axle is dragged (or pushed) by the hitch at a
/// fixed distance, always moving along the trailer's own length. Made once with room for a fixed number of points;
/// <see cref="Predict"/> fills them in place.
/// </summary>
public sealed class PredictedPath
{
    public PredictedPath(int points)
    {
        if (points < 2) throw new ArgumentOutOfRangeException(nameof(points), "a path needs at least two points");
        TruckPosition = new Vector2[points];
        TruckHeading = new float[points];
        Hitch = new Vector2[points];
        TrailerAxle = new Vector2[points];
    }

    public int Count => TruckPosition.Length;
    /// <summary>The truck's reference point, point by point; [0] is where it is now.</summary>
    public Vector2[] TruckPosition { get; }
    public float[] TruckHeading { get; }
    /// <summary>The hitch and the trailer's axle, while <see cref="HasTrailer"/>.</summary>
    public Vector2[] Hitch { get; }
    public Vector2[] TrailerAxle { get; }
    public bool HasTrailer { get; private set; }
    /// <summary>The curvature the path was made for, 1/m, positive turning right.</summary>
    public float Curvature { get; private set; }

    /// <summary>The truck's geometry and the step: the reference point's z, the hitch (x, z), the curvature (1/m,
    /// positive right), the travel between points (m, negative backward).</summary>
    public void Predict(float referenceZ, float curvature, float step, Vector2 hitch = default, Vector2? trailerAxle = null)
    {
        Curvature = curvature;
        var p = new Vector2(0f, referenceZ);
        float heading = 0f;
        var hitchOffset = hitch - p;
        HasTrailer = trailerAxle.HasValue;
        var axle = trailerAxle.GetValueOrDefault();
        float trailerLength = HasTrailer ? Vector2.Distance(axle, hitch) : 0f;
        for (int i = 0; i < Count; i++)
        {
            if (i > 0)
            {
                // Along the arc: the chord at the mean heading.
                float turn = curvature * step;
                float chord = MathF.Abs(turn) < 1e-6f ? step : 2f * MathF.Sin(turn / 2f) / curvature;
                p += Forward(heading + turn / 2f) * chord;
                heading += turn;
            }
            TruckPosition[i] = p;
            TruckHeading[i] = heading;
            if (!HasTrailer) continue;
            var h = p + ToWorld(hitchOffset, heading);
            Hitch[i] = h;
            if (i > 0)
            {
                var away = axle - h;
                float d = away.Length();
                if (d > 1e-6f) axle = h + away * (trailerLength / d);
            }
            TrailerAxle[i] = axle;
        }
    }

    /// <summary>The unit vector a heading faces.</summary>
    public static Vector2 Forward(float heading) => new(MathF.Sin(heading), -MathF.Cos(heading));

    /// <summary>The unit vector to the right of a heading.</summary>
    public static Vector2 RightOf(float heading) => new(MathF.Cos(heading), MathF.Sin(heading));

    /// <summary>A body offset (x right, z back) turned to a heading.</summary>
    public static Vector2 ToWorld(Vector2 offset, float heading) => RightOf(heading) * offset.X - Forward(heading) * offset.Y;

    /// <summary>The hitch angle at path point i, radians: the truck's heading against the trailer's, positive with the
    /// truck turned to the trailer's right (headings here count turns to the right); 0 without a trailer.</summary>
    public float HitchAngle(int i)
    {
        if (!HasTrailer) return 0f;
        var axis = Hitch[i] - TrailerAxle[i];
        if (axis.LengthSquared() < 1e-12f) return 0f;
        float trailerHeading = MathF.Atan2(axis.X, -axis.Y);
        float d = TruckHeading[i] - trailerHeading;
        return MathF.Atan2(MathF.Sin(d), MathF.Cos(d));
    }

    /// <summary>A point fixed on the truck (x, z in its space now), at path point i.</summary>
    public Vector2 TruckPoint(int i, float x, float z, float referenceZ) =>
        TruckPosition[i] + ToWorld(new Vector2(x, z - referenceZ), TruckHeading[i]);

    /// <summary>A point fixed on the trailer, given by its offset to the right of and along (forward positive) the
    /// trailer's axle, at path point i.</summary>
    public Vector2 TrailerPoint(int i, float right, float along)
    {
        var axis = Hitch[i] - TrailerAxle[i];
        float length = axis.Length();
        var forward = length > 1e-6f ? axis / length : new Vector2(0f, -1f);
        var rightDir = new Vector2(-forward.Y, forward.X);
        return TrailerAxle[i] + forward * along + rightDir * right;
    }
}
