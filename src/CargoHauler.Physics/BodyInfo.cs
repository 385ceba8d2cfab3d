using System.Numerics;
using CargoHauler.Engine;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace CargoHauler.Physics;

/// <summary>What the world keeps about one physics body: its owner, colliders and kind.</summary>
internal sealed class BodyInfo
{
    public BodyInfo(JRigidBody body, SceneObject owner, RigidBody? component, int index)
    {
        Body = body; Owner = owner; Component = component; Index = index;
        IsStatic = component is null;
        IsKinematic = component is { isKinematic: true };
        IsDynamic = component is { isKinematic: false };
    }

    public JRigidBody Body { get; }
    /// <summary>The object of the rigid body, or of the static collider.</summary>
    public SceneObject Owner { get; }
    public RigidBody? Component { get; }
    /// <summary>Creation order in this world: the stable key of contact reports.</summary>
    public int Index { get; }
    public readonly List<ColliderInfo> Colliders = new();
    public bool Removed;

    // Fixed when the body is built (changing isKinematic later needs the body rebuilt).
    public bool IsDynamic { get; }
    public bool IsKinematic { get; }
    public bool IsStatic { get; }

    /// <summary>Wheels attached to this body (a vehicle or trailer), or null.</summary>
    public VehicleRig? Rig;

    // Kinematic bookkeeping: the animation that moves it and whether it was stopped by a contact.
    public Animation? Animation;
    public Func<bool>? BlockedCheck;
    public string? BlockedClip;
    public Vector3 KinematicTarget, KinematicBefore;
    public Quaternion KinematicRotation = Quaternion.Identity, KinematicRotationBefore = Quaternion.Identity;
    public bool TouchingDynamic;
    public bool PushingDynamic;
    public int StepsApart;
}

/// <summary>One collider in the world.</summary>
internal sealed class ColliderInfo
{
    public ColliderInfo(Collider component, BodyInfo body, int index)
    {
        Component = component; Body = body; Index = index;
        Object = component.Object;
        IsTrigger = component.isTrigger;
        Material = component.material;
        IgnoredByWheels = component.ignoredByWheels;
    }

    public Collider Component { get; }
    public SceneObject Object { get; }
    public BodyInfo Body { get; }
    public int Index { get; }
    public bool IsTrigger { get; }
    public SurfaceMaterial? Material { get; }
    public bool IgnoredByWheels { get; }
    public bool Removed;

    /// <summary>Whether this trigger notices <paramref name="other"/>.</summary>
    public bool Notices(ColliderInfo other)
    {
        if (Component.triggeredBy is not { } only) return true;
        for (var o = other.Object; o != null; o = o.Parent)
            if (o == only) return true;
        return false;
    }
}

/// <summary>A shape that knows its collider, so contacts and rays can name the scene object.</summary>
internal interface ITaggedShape
{
    ColliderInfo Collider { get; }
}

internal sealed class TaggedBox(JVector size, ColliderInfo collider) : BoxShape(size), ITaggedShape
{
    public ColliderInfo Collider { get; } = collider;
}

internal sealed class TaggedTransformed(RigidBodyShape shape, JVector translation, JMatrix rotation, ColliderInfo collider)
    : TransformedShape(shape, translation, rotation), ITaggedShape
{
    public ColliderInfo Collider { get; } = collider;
}

internal sealed class TaggedTriangle(TriangleMesh mesh, int index, ColliderInfo collider) : TriangleShape(mesh, index), ITaggedShape
{
    public ColliderInfo Collider { get; } = collider;
}

internal static class ShapeTags
{
    public static ColliderInfo? Of(object? proxy) => (proxy as ITaggedShape)?.Collider;

    /// <summary>Product of local scales up the hierarchy (objects are assumed not to be sheared).</summary>
    public static Vector3 LossyScale(Transform t)
    {
        var s = Vector3.One;
        for (var p = t; p != null; p = p.Parent) s *= p.LocalScale;
        return Vector3.Abs(s);
    }
}
