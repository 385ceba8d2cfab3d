/*
 * Turns scene colliders and rigid bodies into Jitter bodies inside the given world. Both build
 * methods first create the body and a BodyInfo stored in its Tag, then a ColliderInfo per
 * collider, so a shape, its collider and its body can be traced to one another. Shapes are added
 * with mass updates switched off; BuildRigid works out mass and inertia itself from the boxes,
 * while static bodies need none. The two methods share the running numbers, so build order decides
 * which number a body or collider gets.
 */
using System.Numerics;
using CargoHauler.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CargoHauler.Physics;

/// <summary>Makes physics bodies from scene components: one static body per free collider, one body per rigid body
/// with all the colliders under it.</summary>
internal sealed class BodyBuilder(World world, ILog log)
{
    /// <summary>
    /// A number is used up even when the body is dropped again for want of triangles, so gaps can
    /// occur.
    /// </summary>
    int _nextBody, _nextCollider;

    /// <summary>
    /// Returns null when a mesh collider yields no triangle; the body is then taken out of the
    /// world and the collider's Info cleared, so nothing points at a removed body.
    /// </summary>
    public BodyInfo? BuildStatic(Collider c)
    {
        var t = c.Transform;
        var scale = ShapeTags.LossyScale(t);
        var body = world.CreateRigidBody();
        var info = new BodyInfo(body, c.Object, null, _nextBody++);
        body.Tag = info;
        var col = new ColliderInfo(c, info, _nextCollider++);
        c.Info = col;
        info.Colliders.Add(col);
        body.Orientation = t.Rotation.ToJ();
        switch (c)
        {
            case BoxCollider box:
                // A box puts its centre offset into the body position, as its shape sits on the
                // body's origin; a mesh keeps the transform's position and carries the offset in
                // its vertices.
                body.Position = t.TransformPoint(c.center).ToJ();
                body.AddShape(new TaggedBox(ClampSize(box.size * scale).ToJ(), col), MassInertiaUpdateMode.Preserve);
                break;
            case MeshCollider mc:
                body.Position = t.Position.ToJ();
                if (!AddTriangles(body, mc, scale, col)) { world.Remove(body); c.Info = null; return null; }
                break;
        }
        body.MotionType = MotionType.Static;
        body.Friction = c.material?.friction ?? 0.8f;
        body.Restitution = c.material?.bounciness ?? 0f;
        return info;
    }

    bool AddTriangles(Jitter2.Dynamics.RigidBody body, MeshCollider mc, Vector3 scale, ColliderInfo col)
    {
        var mesh = mc.Resolve();
        if (mesh is null || mesh.Indices.Length < 3)
        {
            log.Info($"Mesh collider on '{mc.Object.Name}' has no mesh '{mc.mesh}'; it is left out.");
            return false;
        }
        var verts = new JVector[mesh.Positions.Length];
        // Scaled but not rotated, because the body's orientation turns them. With position 2, size
        // 1, scale 3 and centre 1 on an axis, the vertex lands at 2·1·3 + 1·3 = 9.
        for (int i = 0; i < verts.Length; i++) verts[i] = (mesh.Positions[i] * mc.size * scale + mc.center * scale).ToJ();
        var tm = new TriangleMesh(verts, mesh.Indices, ignoreDegenerated: true);
        // Degenerate triangles are dropped, so this can be less than a third of the mesh's index
        // count, even zero, which the caller treats as failure.
        int count = tm.Indices.Length;
        var shapes = new List<RigidBodyShape>(count);
        for (int i = 0; i < count; i++) shapes.Add(new TaggedTriangle(tm, i, col));
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        return count > 0;
    }

    /// <summary>
    /// The body's origin is the centre of mass, not the object's position, so every shape is
    /// shifted back by centerOfMass and the body position forward by it.
    /// </summary>
    public BodyInfo BuildRigid(RigidBody rb, List<Collider> colliders)
    {
        var t = rb.Transform;
        var rot = t.Rotation;
        var invRot = Quaternion.Inverse(rot);
        var body = world.CreateRigidBody();
        var info = new BodyInfo(body, rb.Object, rb, _nextBody++);
        body.Tag = info;
        rb.Info = info;

        var shapes = new List<RigidBodyShape>(colliders.Count);
        var inertia = Matrix4x4.Identity * 0f;
        float volume = 0;
        foreach (var c in colliders)
        {
            if (c is not BoxCollider box)
            {
                log.Info($"Only box colliders can move; '{c.Object.Name}' is left out of body '{rb.Object.Name}'.");
                continue;
            }
            var col = new ColliderInfo(c, info, _nextCollider++);
            c.Info = col;
            info.Colliders.Add(col);
            var size = ClampSize(box.size * ShapeTags.LossyScale(c.Transform));
            // Position in the object's unscaled, unrotated frame, measured from the centre of
            // mass: a box 1 m up with the centre of mass at 0.4 m gets 0.6.
            var localCentre = Vector3.Transform(c.Transform.TransformPoint(c.center) - t.Position, invRot) - rb.centerOfMass;
            var localRot = Quaternion.Normalize(invRot * c.Transform.Rotation);
            shapes.Add(new TaggedTransformed(new BoxShape(size.ToJ()), localCentre.ToJ(), JitterMath.ToMatrix(localRot), col));
            // A trigger has a shape but adds no volume or inertia.
            if (c.isTrigger) continue;
            // Volume stands in for mass here (density 1); the real mass is applied once the total
            // is known.
            float v = size.X * size.Y * size.Z;
            volume += v;
            inertia += BoxInertia(size, v, localRot, localCentre);
        }
        if (shapes.Count > 0) body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);

        float mass = MathF.Max(rb.mass, 1e-3f);
        Matrix4x4 tensor;
        // An explicit inertia box wins; without one and without solid boxes a 1 m cube is used.
        // Otherwise mass is shared by volume: 1000 kg over boxes of 1 and 3 m³ gives 250 and 750
        // kg.
        if (rb.inertiaBoxSize != Vector3.Zero || volume <= 0)
        {
            var s = rb.inertiaBoxSize != Vector3.Zero ? rb.inertiaBoxSize : Vector3.One;
            tensor = BoxInertia(s, mass, Quaternion.Identity, Vector3.Zero);
        }
        else tensor = inertia * (mass / volume);
        var sym = new JSymmetricMatrix(tensor.M11, tensor.M12, tensor.M13, tensor.M22, tensor.M23, tensor.M33);
        // The last argument says that these are the plain mass and inertia, not their inverses.
        body.SetMassInertia(sym, mass, false);

        body.Position = (t.Position + Vector3.Transform(rb.centerOfMass, rot)).ToJ();
        body.Orientation = rot.ToJ();
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        body.Damping = (0f, 0f);
        body.Friction = rb.friction;
        body.Restitution = rb.bounciness;
        body.EnableCcd = rb.enableCcd;
        if (rb.isKinematic) info.Animation = rb.GetComponent<Animation>();
        return info;
    }

    /// <summary>
    /// Holds each side to at least 1 mm, so a flat box still has volume.
    /// </summary>
    static Vector3 ClampSize(Vector3 s) => Vector3.Max(s, new Vector3(1e-3f));

    /// <summary>Inertia of a solid box of mass m, rotated and moved away from the reference point (parallel axes).</summary>
    static Matrix4x4 BoxInertia(Vector3 size, float m, Quaternion rot, Vector3 offset)
    {
        // For m = 12 and size (2, 1, 1) the diagonal is 2, 5, 5.
        float k = m / 12f;
        var local = new Matrix4x4(
            k * (size.Y * size.Y + size.Z * size.Z), 0, 0, 0,
            0, k * (size.X * size.X + size.Z * size.Z), 0, 0,
            0, 0, k * (size.X * size.X + size.Y * size.Y), 0,
            0, 0, 0, 0);
        var r = Matrix4x4.CreateFromQuaternion(rot);
        // Rotation of a tensor: R^T I R in System.Numerics' row-vector convention.
        var rotated = Matrix4x4.Transpose(r) * local * r;
        // Added after the rotation, which is about the box's own centre. An offset of (0, 2, 0)
        // with m = 12 adds 48 about X and Z and nothing about Y.
        float d2 = offset.LengthSquared();
        var shift = new Matrix4x4(
            m * (d2 - offset.X * offset.X), -m * offset.X * offset.Y, -m * offset.X * offset.Z, 0,
            -m * offset.X * offset.Y, m * (d2 - offset.Y * offset.Y), -m * offset.Y * offset.Z, 0,
            -m * offset.X * offset.Z, -m * offset.Y * offset.Z, m * (d2 - offset.Z * offset.Z), 0,
            0, 0, 0, 0);
        return rotated + shift;
    }
}
