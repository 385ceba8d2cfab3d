using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>What a collider is made of. Scene files name one by its asset name ("track", "grass", "sand",
/// "offroad" are registered by <see cref="PhysicsSetup"/>); wheels tell surfaces apart by it.</summary>
public sealed class SurfaceMaterial
{
    public string name = "";
    /// <summary>Friction coefficient of rigid contacts with this surface (not the tyres', see <see cref="PhysicMaterials"/>).</summary>
    [Between(0, 10)] public float friction = 0.8f;
    /// <summary>Restitution of rigid contacts, 0 = no bounce.</summary>
    [Between(0, 1)] public float bounciness;

    public override string ToString() => $"SurfaceMaterial '{name}'";
}
