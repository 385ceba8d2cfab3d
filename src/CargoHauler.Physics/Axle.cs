using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>Tyre models; each has its own grip, stiffness and rolling resistance (see <see cref="TireModel"/>).</summary>
public enum TireType
{
    competition_front = 0,
    competition_rear = 1,
    supersport_front = 2,
    supersport_rear = 3,
    sport_front = 4,
    sport_rear = 5,
    touring_front = 6,
    touring_rear = 7,
    offroad_front = 8,
    offroad_rear = 9,
    truck_front = 10,
    truck_rear = 11,
}

/// <summary>
/// Tuning of one axle, stored with the scene. Units: metres, newtons, N/m for rates, N·s/m for damping,
/// N·m for torques, degrees for angles, kPa for pressures. The fast factors scale damping above
/// <see cref="Suspension.FastDampingSpeed"/>; camber is a visual tilt that grows by deltaCamber degrees per metre
/// of compression (oldCamber holds the value last applied).
/// </summary>
public sealed class Axle
{
    public Wheel? leftWheel;
    public Wheel? rightWheel;
    public Wheel[]? wheels;
    public bool powered;
    [Between(0.01, 2)] public float suspensionTravel = 0.2f;
    [Between(1000, Axles.MaxRate)] public float suspensionRate = 20000f;
    [Between(0, Axles.MaxRate)] public float bumpRate = 4000f;
    [Between(0, Axles.MaxRate)] public float reboundRate = 4000f;
    [Between(0, 10)] public float fastBumpFactor = 0.3f;
    [Between(0, 10)] public float fastReboundFactor = 0.3f;
    [Between(0, Axles.MaxRate)] public float antiRollBarRate = 10000f;
    [Between(0, 1e6)] public float brakeFrictionTorque = 1500f;
    [Between(0, 1e6)] public float handbrakeFrictionTorque;
    [Between(0, 60)] public float maxSteeringAngle;
    [Between(0, 10)] public float forwardGripFactor = 1f;
    [Between(0, 10)] public float sidewaysGripFactor = 1f;
    [Between(-30, 30)] public float camber;
    [Between(-100, 100)] public float deltaCamber;
    [Between(-30, 30)] public float oldCamber;
    public TireType tires = TireType.competition_front;
    [Between(10, 2000)] public float tiresPressure = 200f;
    [Between(10, 2000)] public float optimalTiresPressure = 200f;

    /// <summary>Every wheel of the axle once: <see cref="wheels"/> when given, plus the left and right wheels.</summary>
    public void CollectWheels(List<Wheel> into)
    {
        if (wheels != null)
            foreach (var w in wheels) Add(into, w);
        Add(into, leftWheel);
        Add(into, rightWheel);
    }

    static void Add(List<Wheel> into, Wheel? w)
    {
        if (w != null && !into.Contains(w)) into.Add(w);
    }
}
