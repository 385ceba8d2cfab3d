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
    public float suspensionTravel = 0.2f;
    public float suspensionRate = 20000f;
    public float bumpRate = 4000f;
    public float reboundRate = 4000f;
    public float fastBumpFactor = 0.3f;
    public float fastReboundFactor = 0.3f;
    public float antiRollBarRate = 10000f;
    public float brakeFrictionTorque = 1500f;
    public float handbrakeFrictionTorque;
    public float maxSteeringAngle;
    public float forwardGripFactor = 1f;
    public float sidewaysGripFactor = 1f;
    public float camber;
    public float deltaCamber;
    public float oldCamber;
    public TireType tires = TireType.competition_front;
    public float tiresPressure = 200f;
    public float optimalTiresPressure = 200f;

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
