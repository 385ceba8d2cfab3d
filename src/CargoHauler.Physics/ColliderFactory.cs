using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Physics;

/// <summary>Static level pieces built by code (tests, tools, generated levels): ground, walls, trigger zones.</summary>
public static class ColliderFactory
{
    /// <summary>A flat ground slab whose top is at <paramref name="top"/>; 1 m thick so nothing tunnels through.</summary>
    public static BoxCollider Ground(Game game, Vector2 size, float top = 0f, SurfaceMaterial? material = null, string name = "Ground", Vector3? centre = null)
    {
        var c = centre ?? Vector3.Zero;
        return Box(game, name, new Vector3(c.X, top - 0.5f, c.Z), new Vector3(size.X, 1f, size.Y), 0f, material);
    }

    /// <summary>A static box centred at <paramref name="centre"/>, turned by <paramref name="yawDegrees"/> about the up axis.</summary>
    public static BoxCollider Box(Game game, string name, Vector3 centre, Vector3 size, float yawDegrees = 0f,
        SurfaceMaterial? material = null, bool trigger = false, string tag = "", SceneObject? parent = null)
    {
        var o = game.Scenes.CreateObject(name, parent);
        o.Tag = tag;
        o.Transform.Position = centre;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.material = material;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A trigger zone: overlaps are reported every physics step, nothing is pushed.</summary>
    public static BoxCollider Trigger(Game game, string name, Vector3 centre, Vector3 size, string tag = "", float yawDegrees = 0f) =>
        Box(game, name, centre, size, yawDegrees, null, trigger: true, tag: tag);

    /// <summary>A ground slab tilted about the X axis: rising toward -Z for a positive grade (10 % = 0.1).</summary>
    public static BoxCollider Slope(Game game, string name, Vector3 centreTop, Vector2 size, float grade, SurfaceMaterial? material = null)
    {
        float angle = MathF.Atan(grade);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        var o = game.Scenes.CreateObject(name);
        o.Transform.Rotation = rot;
        o.Transform.Position = centreTop - Vector3.Transform(new Vector3(0, 0.5f, 0), rot);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(size.X, 1f, size.Y);
        box.material = material;
        return box;
    }
}
