using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>Traction control, anti-lock brakes, stability control and roll stability control, worked out once per
/// physics step from the wheels' slip and load in the step before.</summary>
internal static class DrivingAids
{
    /// <summary>Below this speed (m/s) the brakes may lock: parking needs them to hold.</summary>
    const float AbsMinSpeed = 1.5f;
    const float StabilityMinSpeed = 5f;
    /// <summary>Braking torque per rad/s of yaw rate error, N·m.</summary>
    const float StabilityGain = 30000f;

    /// <summary>The throttle factor: cut quickly while a driven wheel spins, restored gently when it grips.</summary>
    public static float TractionFactor(VehicleRig rig, float factor, float dt)
    {
        float direction = MathF.Sign(rig.Drivetrain?.TotalRatio ?? 0f);
        float limit = rig.Controller!.tractionSlipLimit;
        float worst = 0;
        for (int i = 0; i < rig.WheelCount; i++)
        {
            var w = rig.WheelAt(i);
            if (!rig.IsDriven(i) || !w.IsGrounded) continue;
            worst = MathF.Max(worst, w.SlipRatio * direction);
        }
        bool acting = worst > limit && direction != 0;
        factor = acting ? factor - 3f * dt * MathF.Min(1f, (worst - limit) / limit + 0.5f) : factor + 2f * dt;
        return MathUtil.Clamp(factor, 0.3f, 1f);
    }

    /// <summary>
    /// Roll stability: 0 while the vehicle and its coupled trailer keep their inner wheels well loaded, rising to 1 as
    /// either comes close to lifting them all. The throttle is cut and the brakes applied by that share.
    /// </summary>
    public static float RolloverRisk(VehicleRig rig)
    {
        float transfer = MathF.Max(rig.LoadTransfer(), rig.Partner?.LoadTransfer() ?? 0f);
        return MathUtil.Clamp01((transfer - RollStabilityStart) / (RollStabilityFull - RollStabilityStart));
    }

    /// <summary>Load transfer (see <see cref="VehicleRig.LoadTransfer"/>) at which roll stability starts to act, and
    /// where it brakes fully.</summary>
    const float RollStabilityStart = 0.8f;
    const float RollStabilityFull = 0.95f;

    /// <summary>Keeps a service brake below what the tyre can pass to the ground, and backs off a locking wheel.</summary>
    public static bool LimitLockingBrake(Wheel wheel, float muPeak, ref float torque)
    {
        if (torque <= 0 || !wheel.IsGrounded) return false;
        float speed = MathF.Abs(wheel.SurfaceSpeed) + wheel.SlipSpeed;
        if (speed < AbsMinSpeed) return false;
        bool acted = false;
        float gripTorque = 0.95f * muPeak * wheel.NormalForce * wheel.radius;
        if (gripTorque > 0 && torque > gripTorque) { torque = gripTorque; acted = true; }
        if (wheel.SlipRatio < -0.25f) { torque *= 0.5f; acted = true; }
        return acted;
    }

    /// <summary>Brakes one wheel when the vehicle turns faster or slower than the steering asks for, or slides
    /// sideways beyond a few degrees.</summary>
    public static bool Stabilize(VehicleRig rig, float speed, Vector3 up)
    {
        if (speed < StabilityMinSpeed || rig.FrontAxle < 0 || rig.RearAxle < 0 || rig.FrontAxle == rig.RearAxle) return false;
        var body = rig.Body.Body;
        var rot = body.Orientation.ToQ();
        float yaw = Vector3.Dot(body.AngularVelocity.ToV(), up);
        float lateral = Vector3.Dot(body.Velocity.ToV(), Vector3.Transform(Vector3.UnitX, rot));
        float sideslip = MathF.Atan2(lateral, speed);
        float steer = rig.AxleSteer(rig.FrontAxle);
        float wanted = -speed * MathF.Tan(steer) / rig.Wheelbase;
        float grip = 0.8f * 9.81f / speed;
        wanted = MathUtil.Clamp(wanted, -grip, grip);
        // Sliding sideways counts as turning too far: the tail is coming round.
        float slideExcess = MathF.Sign(sideslip) * MathF.Max(0f, MathF.Abs(sideslip) - SideslipDeadBand);
        float error = yaw - wanted + SideslipWeight * slideExcess;
        float tolerance = rig.Controller!.yawRateTolerance;
        if (MathF.Abs(error) <= tolerance) return false;
        // Too far anticlockwise wants a right-hand wheel braked, and the other way round. Turning too far is caught
        // at the outer front wheel, not far enough at the inner rear.
        bool right = error > 0;
        bool tooFar = MathF.Abs(wanted) < 0.05f || MathF.Sign(error) == MathF.Sign(wanted);
        int axle = tooFar ? rig.FrontAxle : rig.RearAxle;
        int best = -1;
        for (int i = 0; i < rig.WheelCount; i++)
        {
            if (rig.AxleOf(i) != axle) continue;
            var w = rig.WheelAt(i);
            if ((w.LocalMount.X > 0) != right || !w.IsGrounded) continue;
            if (best < 0 || MathF.Abs(w.LocalMount.X) > MathF.Abs(rig.WheelAt(best).LocalMount.X)) best = i;
        }
        if (best < 0) return false;
        // Only part of the tyre's grip: a locked wheel would lose its side grip as well.
        var wheel = rig.WheelAt(best);
        float cap = 0.4f * wheel.StaticFriction * wheel.NormalForce * wheel.radius;
        float torque = MathF.Min(StabilityGain * (MathF.Abs(error) - tolerance), MathF.Min(cap, rig.BrakeCapacity(best)));
        rig.AddBrakeTorque(best, torque);
        return true;
    }

    const float SideslipDeadBand = 4f * MathUtil.Deg2Rad;
    const float SideslipWeight = 2f;
}
