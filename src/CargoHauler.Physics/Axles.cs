using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>The axle set of a vehicle or trailer: put it on the object that carries the <see cref="RigidBody"/>.
/// An axle with no wheels is skipped.</summary>
public sealed class Axles : Component
{
    public Axle frontAxle = new();
    public Axle rearAxle = new();
    public Axle[] otherAxles = [];

    /// <summary>The axles in order: front, rear, then the others.</summary>
    public void CollectAxles(List<Axle> into)
    {
        into.Add(frontAxle);
        into.Add(rearAxle);
        foreach (var a in otherAxles) into.Add(a);
    }
}
