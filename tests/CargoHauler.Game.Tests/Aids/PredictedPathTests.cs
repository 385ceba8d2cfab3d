/*
 * Checks the paths that GuideLines predicts against the motion of the simulated truck and trailer.
 * Most tests build an AidsYard, creep until wheel and speed settle, read the prediction, then
 * drive on with the same inputs and measure how far the vehicle strays from it; the wall test
 * stands still instead. Predicted points are relative to the truck, so a test that compares them
 * with later positions first fixes them in world space. With a trailer, the hitch has to couple
 * before the lines are read.
 */
using System.Numerics;
using CargoHauler.Game.Aids;
using CargoHauler.Game.Driving;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Aids;

/// <summary>The guide lines' path against where the physics truck (and its trailer) really goes.</summary>
public sealed class PredictedPathTests
{
    /// <summary>
    /// Gear indices as Creep and Hold take them; Creep swaps the pedals for a gear below neutral
    /// when the automatic reverse is on.
    /// </summary>
    const int Reverse = 0, First = 2;

    /// <summary>Distance from a point to a polyline on the ground.</summary>
    static float DistanceToLine(Vector2 p, IReadOnlyList<Vector2> line)
    {
        // A line of fewer than two points leaves this value as the result, so an empty prediction
        // fails the callers' stray limits instead of passing with zero.
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i]; var ab = line[i + 1] - a;
            // Projects the point onto the segment and clamps to its ends: from (0,0) to (4,0), the
            // point (6,3) gives t = 1.5, cut to 1, so the distance is 3.61, measured from (4,0).
            // The tiny floor avoids 0/0 when two neighbouring points coincide.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// Drops the height, so the Y of every flattened point is the world's Z.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData(0f, First, 1.2f)]
    [InlineData(1f, First, 1.2f)]
    [InlineData(-0.5f, Reverse, 1.0f)]
    [InlineData(0.7f, Reverse, 1.0f)]
    public void The_truck_runs_along_its_predicted_path(float steer, int gear, float speed)
    {
        using var yard = new AidsYard();
        var lines = yard.Aid<GuideLines>();
        var truck = yard.Truck.Root.Transform;
        // Let the wheel reach its angle and the speed settle.
        yard.RunUntil(() => false, 4f, () => yard.Creep(gear, speed, steer));
        Assert.True(lines.Visible);
        var shape = RigGeometry.Measure(yard.Truck.Root);
        // Filled before driving on, because the path's points are relative to the truck and would
        // otherwise be placed by its later pose.
        var predicted = new List<Vector2>();
        var path = lines.Path;
        for (int i = 0; i < path.Count; i++)
            predicted.Add(Flat(truck.TransformPoint(new Vector3(path.TruckPosition[i].X, 0f, path.TruckPosition[i].Y))));
        // Straight, the path is a straight line along the truck.
        if (steer == 0f) Assert.All(path.TruckPosition, p => Assert.Equal(0f, p.X, 3));

        // Drive on over most of the predicted length and keep to the line.
        float worst = 0f, travelled = 0f;
        var last = Flat(truck.TransformPoint(new Vector3(0f, 0f, shape.ReferenceZ)));
        // Stops at nine tenths of the length, since beyond the last predicted point the distance
        // would grow even for a truck on course. The callback runs before each frame, so it reads
        // the pose the previous frame left.
        yard.RunUntil(() => travelled > lines.length * 0.9f, 20f, () =>
        {
            yard.Creep(gear, speed, steer);
            var now = Flat(truck.TransformPoint(new Vector3(0f, 0f, shape.ReferenceZ)));
            travelled += Vector2.Distance(now, last);
            last = now;
            worst = MathF.Max(worst, DistanceToLine(now, predicted));
        });
        // RunUntil's result is not used above, so this catches a truck that stood still, which
        // would otherwise pass with no straying at all.
        Assert.True(travelled > lines.length * 0.9f, $"travelled only {travelled:F1} m");
        Assert.True(worst < 0.01f * lines.length, $"strayed {worst:F2} m from the predicted path over {travelled:F1} m");
    }

    [Fact]
    public void At_full_lock_the_predicted_circle_is_the_one_the_truck_turns()
    {
        using var yard = new AidsYard();
        var lines = yard.Aid<GuideLines>();
        var truck = yard.Truck.Root.Transform;
        yard.RunUntil(() => false, 3f, () => yard.Creep(First, 1.2f, 1f));
        // Curvature is the inverse of the radius in metres, and has to be positive for this steer
        // to pass the range below.
        float predicted = 1f / lines.Path.Curvature;
        // The steering geometry's own circle for the reference point at full lock.
        float nominal = 3.8f / MathF.Tan(35f * MathF.PI / 180f);
        // The nominal radius works out at 5.43 m, so about 5.32 to 5.54 m passes.
        Assert.InRange(predicted, nominal * 0.98f, nominal * 1.02f);

        // One whole turn of the reference point, sampled evenly: its middle is the circle's centre.
        var shape = RigGeometry.Measure(yard.Truck.Root);
        var points = new List<Vector2>();
        float turned = 0f;
        var lastForward = Flat(truck.Forward);
        yard.RunUntil(() => turned >= 2f * MathF.PI, 60f, () =>
        {
            yard.Creep(First, 1.2f, 1f);
            points.Add(Flat(truck.TransformPoint(new Vector3(0f, 0f, shape.ReferenceZ))));
            var f = Flat(truck.Forward);
            // Angle between successive headings from their cross and dot products, which needs no
            // unit vectors and has no jump where a compass heading would wrap. From (0,1) to
            // (0.02,1) it adds about 0.02 rad.
            turned += MathF.Abs(MathF.Atan2(lastForward.X * f.Y - lastForward.Y * f.X, Vector2.Dot(lastForward, f)));
            lastForward = f;
        });
        // The mean is the centre only because the points cover one whole turn at a steady pace; a
        // part turn would pull it towards the arc driven.
        var centre = points.Aggregate(Vector2.Zero, (a, p) => a + p) / points.Count;
        float radius = points.Average(p => Vector2.Distance(p, centre));
        Assert.True(MathF.Abs(radius - predicted) < 0.03f * predicted, $"the truck turned on {radius:F2} m, the lines showed {predicted:F2} m");
    }

    [Fact]
    public void A_coupled_trailer_follows_its_predicted_path_inside_the_truck_s()
    {
        using var yard = new AidsYard(trailer: true);
        var lines = yard.Aid<GuideLines>();
        var trailer = yard.Trailer!.Root.Transform;
        // The trailer starts on the truck but is not assumed coupled, so frames run until the
        // hitch reports it.
        Assert.True(yard.RunUntil(() => yard.Truck.Hitch.IsCoupled, 1f));
        var trailerShape = RigGeometry.Measure(yard.Trailer.Root);
        // Into a steady turn, so the trailer has settled on its own circle.
        yard.RunUntil(() => false, 25f, () => yard.Creep(First, 1.5f, 0.6f));
        Assert.True(lines.TrailerVisible);
        var path = lines.Path;
        var truck = yard.Truck.Root.Transform;
        var predicted = new List<Vector2>();
        for (int i = 0; i < path.Count; i++)
            predicted.Add(Flat(truck.TransformPoint(new Vector3(path.TrailerAxle[i].X, 0f, path.TrailerAxle[i].Y))));

        // Inside: every point of the trailer's path is nearer the turn's centre than the truck's reference point.
        var refNow = path.TruckPosition[0];
        // In the truck's space the turn's centre lies straight out to the side of the reference
        // point: a curvature of 0.1 puts it 10 m towards positive X.
        var centre = refNow + new Vector2(1f / path.Curvature, 0f);
        float truckRadius = Vector2.Distance(refNow, centre);
        Assert.All(path.TrailerAxle, a => Assert.True(Vector2.Distance(a, centre) < truckRadius - 1f,
            $"the trailer's axle at {Vector2.Distance(a, centre):F2} m from the centre, the truck at {truckRadius:F2} m"));

        float worst = 0f;
        yard.RunUntil(() => false, lines.length * 0.9f / 1.5f, () =>
        {
            yard.Creep(First, 1.5f, 0.6f);
            var axle = Flat(trailer.TransformPoint(new Vector3(0f, 0f, trailerShape.ReferenceZ)));
            worst = MathF.Max(worst, DistanceToLine(axle, predicted));
        });
        Assert.True(worst < 0.02f * lines.length, $"the trailer strayed {worst:F2} m from its predicted path");
    }

    /// <summary>
    /// Small steering inputs, one to each side, because the lines must reach far back here; at full
    /// lock they are cut short by the fold.
    /// </summary>
    [Theory]
    [InlineData(0.12f)]
    [InlineData(-0.06f)]
    public void Backing_a_trailer_its_long_lines_show_where_it_goes_and_the_straight_line_where_a_straight_wheel_takes_it(float steer)
    {
        using var yard = new AidsYard(trailer: true);
        var lines = yard.Aid<GuideLines>();
        var trailer = yard.Trailer!.Root.Transform;
        var truck = yard.Truck.Root.Transform;
        Assert.True(yard.RunUntil(() => yard.Truck.Hitch.IsCoupled, 1f));
        var shape = RigGeometry.Measure(yard.Trailer.Root);
        // The wheel turned and the rig rolling back.
        yard.RunUntil(() => false, 1.5f, () => yard.Creep(Reverse, 1f, steer));
        Assert.True(lines.StraightVisible);
        Assert.Equal(3, yard.Game.Telemetry.Number(GuideLines.TelemetryKey));
        var path = lines.TrailerPath;
        Vector2 World(Vector2 p) => Flat(truck.TransformPoint(new Vector3(p.X, 0f, p.Y)));
        // ToList matters: World reads the truck's pose when it is called, and a lazy query would
        // place the points by the pose after backing. Only the first TrailerReach points count as
        // part of the line.
        var predicted = Enumerable.Range(0, lines.TrailerReach).Select(i => World(path.TrailerAxle[i])).ToList();
        var straight = Enumerable.Range(0, lines.StraightReach).Select(i => World(lines.StraightPath.TrailerAxle[i])).ToList();
        // Far back, and the straight wheel's way apart from this one's.
        float reach = Vector2.Distance(predicted[0], predicted[^1]);
        // The lower-case trailerReach is a length in metres, while TrailerReach is a number of
        // points.
        Assert.True(reach > 0.6f * lines.trailerReach, $"the trailer's lines reach {reach:F1} m");
        Assert.True(Vector2.Distance(predicted[^1], straight[^1]) > 2f, "the straight wheel's line runs where the turned wheel's does");

        float worst = 0f, travelled = 0f;
        var last = Flat(trailer.TransformPoint(new Vector3(0f, 0f, shape.ReferenceZ)));
        // Reach is measured straight from first point to last, so it is never longer than the line
        // itself, and 0.8 of it stays within the prediction.
        yard.RunUntil(() => travelled > 0.8f * reach, 60f, () =>
        {
            yard.Creep(Reverse, 1f, steer);
            var axle = Flat(trailer.TransformPoint(new Vector3(0f, 0f, shape.ReferenceZ)));
            travelled += Vector2.Distance(axle, last);
            last = axle;
            worst = MathF.Max(worst, DistanceToLine(axle, predicted));
        });
        Assert.True(travelled > 0.8f * reach, $"backed only {travelled:F1} m");
        Assert.True(worst < 0.02f * reach, $"the trailer strayed {worst:F2} m from its predicted path over {travelled:F1} m");
    }

    [Fact]
    public void Backing_a_trailer_at_full_lock_its_lines_stop_about_where_it_folds_against_the_stop()
    {
        using var yard = new AidsYard(trailer: true);
        var lines = yard.Aid<GuideLines>();
        var trailer = yard.Trailer!.Trailer;
        var truck = yard.Truck.Root.Transform;
        Assert.True(yard.RunUntil(() => yard.Truck.Hitch.IsCoupled, 1f));
        yard.RunUntil(() => false, 1.5f, () => yard.Creep(Reverse, 1f, 1f));
        // Fewer than all the points shows the line was cut short, and at least two are needed to
        // measure its length. The straight wheel's line keeps every point, so the turned wheel is
        // what shortens the other.
        Assert.InRange(lines.TrailerReach, 2, GuideLines.TrailerPoints - 1);
        Assert.Equal(GuideLines.TrailerPoints, lines.StraightReach);
        var path = lines.TrailerPath;
        float foldsAfter = Vector2.Distance(path.TruckPosition[0], path.TruckPosition[lines.TrailerReach - 1]);
        // Along the truck's own path (its reference point), as the prediction counts it.
        var shape = RigGeometry.Measure(yard.Truck.Root);
        var last = Flat(truck.TransformPoint(new Vector3(0f, 0f, shape.ReferenceZ)));
        // Counts as folded 3 degrees before the stop, so the test does not depend on reaching the
        // exact limit.
        float travelled = 0f, limit = trailer.articulationLimit - 3f;
        yard.RunUntil(() => MathF.Abs(trailer.ArticulationAngle) >= limit, 60f, () =>
        {
            yard.Creep(Reverse, 1f, 1f);
            var now = Flat(truck.TransformPoint(new Vector3(0f, 0f, shape.ReferenceZ)));
            travelled += Vector2.Distance(now, last);
            last = now;
        });
        Assert.True(MathF.Abs(trailer.ArticulationAngle) >= limit, $"never folded: {trailer.ArticulationAngle:F1}°");
        // Wide bounds, as a straight distance between two points is compared with a driven curve:
        // a predicted 4 m accepts 2.8 to 5.7 m.
        Assert.InRange(travelled, 0.7f * foldsAfter, 1.3f * foldsAfter + 0.5f);
    }

    [Fact]
    public void Backing_a_trailer_towards_a_wall_its_lines_end_at_the_wall()
    {
        float tail = 0f;
        using var yard = new AidsYard(trailer: true, more: (g, y) =>
        {
            // Runs while the yard is still being constructed, so it must use y, whose trailer is
            // already set, and not yard.
            tail = RigGeometry.Measure(y.Trailer!.Root).Rear;
            // Positive Z points backwards here. The box is 0.4 m deep with its centre 8.2 m behind
            // the tail, which puts its near face at 8 m.
            ColliderFactory.Box(g, "duvar", y.Trailer.Root.Transform.TransformPoint(new Vector3(0f, 0.6f, tail + 8.2f)), new Vector3(20f, 1.2f, 0.4f));
        });
        var lines = yard.Aid<GuideLines>();
        Assert.True(yard.RunUntil(() => yard.Truck.Hitch.IsCoupled, 1f));
        // The handbrake keeps the tail 8 m from the wall while reverse gear brings up the backing
        // lines.
        yard.Hold(Reverse);
        yard.Host.RunFor(1f);
        Assert.True(lines.StraightVisible);
        var path = lines.StraightPath;
        var trailerShape = RigGeometry.Measure(yard.Trailer!.Root);
        // Offset from the trailer's reference point back to its tail, negative for backwards: a
        // rear at 6 and a reference at 4 give -2. Reached below therefore follows the tail, the
        // part that meets the wall.
        float along = -(trailerShape.Rear - trailerShape.ReferenceZ);
        float reached = Vector2.Distance(path.TrailerPoint(0, 0f, along), path.TrailerPoint(lines.StraightReach - 1, 0f, along));
        // The wall's face is 8 m behind the tail; the lines stop within a point's spacing of it, the trailer's with them.
        float spacing = lines.trailerReach / (GuideLines.TrailerPoints - 1);
        // With a spacing of 0.5 m this accepts 7.9 to 8.75 m, since the line can only end on one
        // of its points.
        Assert.InRange(reached, 8f - 0.1f, 8f + 1.5f * spacing);
        // Hold leaves the wheel straight, so both predictions describe the same motion and must
        // end at the same point.
        Assert.Equal(lines.StraightReach, lines.TrailerReach);
    }
}
