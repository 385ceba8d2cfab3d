using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>
/// A collision shape on a scene object. Under a <see cref="RigidBody"/> (on the same object or an ancestor) it is part
/// of that body; otherwise it is static and reads its pose once, when the scene starts or when it is shown.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps every physics step and never pushes anything.</summary>
    public bool isTrigger;
    public SurfaceMaterial? material;
    /// <summary>Offset of the shape's centre from the object, in the object's local space.</summary>
    public Vector3 center;
    /// <summary>Wheel rays pass through (water): the vehicle sinks until its body touches the collider.</summary>
    public bool ignoredByWheels;
    /// <summary>On a trigger: it notices only the colliders of this object and of the objects under it (a zone that
    /// only one part of a vehicle can reach); every collider when not set.</summary>
    public SceneObject? triggeredBy;

    internal ColliderInfo? Info;

    protected override void OnEnabled() => Game.GetSystem<PhysicsWorld>()?.Attach(this);
    protected override void OnDisabled() => Game.GetSystem<PhysicsWorld>()?.Detach(this);

    /// <summary>The body this collider belongs to at run time, or null while it is not in the world.</summary>
    public RigidBody? AttachedBody => Info?.Body.Component;
}

/// <summary>A box of <see cref="size"/> (times the object's scale) centred on <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider, ICheckedSettings
{
    public Vector3 size = Vector3.One;

    // The physics builds the box at size times the object's scale, so that is what has to stay in bounds.
    public (string Field, string Problem)? CheckSettings(Game game) =>
        SettingChecks.Size("size", size, ShapeTags.LossyScale(Transform)) ?? SettingChecks.Within("center", center);
}

/// <summary>A static triangle mesh (ground, ramps): a mesh of the game's mesh library by name, or one given in code.
/// It never moves; under a rigid body it is ignored.</summary>
public sealed class MeshCollider : Collider, ICheckedSettings
{
    /// <summary>Mesh library name, used when <see cref="sharedMesh"/> is not set.</summary>
    public string mesh = "plane";
    /// <summary>Scale of the mesh before the object's transform, like a mesh renderer's size.</summary>
    public Vector3 size = Vector3.One;
    public Mesh? sharedMesh;

    internal Mesh? Resolve() => sharedMesh ?? Game.Meshes.Get(mesh);

    public (string Field, string Problem)? CheckSettings(Game game) =>
        sharedMesh is null && game.Meshes.Get(mesh) is null
            ? ("mesh", $"there is no mesh named '{mesh}' (meshes: {string.Join(", ", game.Meshes.Names)})")
            : SettingChecks.Size("size", size, ShapeTags.LossyScale(Transform)) ?? SettingChecks.Within("center", center);
}
