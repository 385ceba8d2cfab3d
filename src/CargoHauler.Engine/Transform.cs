using System.Numerics;

namespace CargoHauler.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent.
/// World axes: +Y up, +X right, and an object looks along its local -Z (its forward).</summary>
/// <remarks>
/// The world pose is kept once worked out and worked out again only after this transform or one above it changed,
/// so a long chain of parents costs no more per frame than a short one. No walk over a hierarchy recurses.
///
/// Drawn pose: game logic reads the pose the physics left (<see cref="Position"/>, <see cref="Rotation"/>);
/// what is drawn (and what cameras that follow a body follow) is <see cref="DrawPosition"/>,
/// <see cref="DrawRotation"/> and <see cref="DrawLocalToWorld"/>. For an <see cref="Interpolated"/> transform that
/// lies between its pose before the last physics step and its pose now, by the share of the next step that the
/// frame has already used; objects under it are drawn relative to it. Every other transform is drawn where it is.
/// </remarks>
public sealed class Transform
{
    [Flags]
    enum Stale : byte { None = 0, World = 1, Drawn = 2, Active = 4, All = World | Drawn | Active }

    readonly List<Transform> _children = new();
    int _siblingIndex;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // Kept poses. A stale flag on a transform means the same flag is set on everything under it.
    Stale _stale = Stale.All;
    Matrix4x4 _world;
    Quaternion _worldRotation;
    bool _activeInHierarchy;

    // Drawn pose: the physics pose before the last step, and what was worked out for the current blend.
    bool _interpolated, _drawDiffers, _hasPrevious;
    Vector3 _previousPosition;
    Quaternion _previousRotation;
    Matrix4x4 _drawWorld;
    Quaternion _drawRotation;
    long _drawVersion = -1;

    internal Transform(SceneObject owner) { Object = owner; }

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Moved(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; Moved(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Moved(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(LocalRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics composes them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if ((_stale & Stale.World) != 0) UpdateWorld();
            return _world;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if ((_stale & Stale.World) != 0) UpdateWorld();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Re-parents this transform. With keepWorld the object stays where it is in the world.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        // Only a transform with children can have the new parent below it.
        if (_children.Count > 0)
            for (var p = parent; p != null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant '{parent!.Object.Name}'.");
        Vector3 pos = default; Quaternion rot = default;
        if (keepWorld) { pos = Position; rot = Rotation; }
        if (Parent is { } old)
        {
            old._children.RemoveAt(_siblingIndex);
            for (int i = _siblingIndex; i < old._children.Count; i++) old._children[i]._siblingIndex = i;
        }
        Parent = parent;
        if (parent != null) { _siblingIndex = parent._children.Count; parent._children.Add(this); }
        Invalidate(Stale.All);
        if (keepWorld) { Position = pos; Rotation = rot; }
    }

    public void Rotate(Vector3 axis, float degrees) =>
        LocalRotation = Quaternion.Normalize(LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad));

    public void LookAt(Vector3 target)
    {
        Vector3 dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        Vector3 up = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        // CreateLookAt builds a view matrix; its inverse rotation is the object's rotation looking along -Z.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        Matrix4x4.Invert(view, out var world);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    // ---- drawn pose ----

    /// <summary>Moved in physics steps: drawn between its pose before the last step and its pose now. Set by whatever
    /// moves the object in physics steps. A pose set outside a physics step (a teleport, an animation) is drawn as
    /// it is.</summary>
    public bool Interpolated
    {
        get => _interpolated;
        set
        {
            if (_interpolated == value) return;
            _interpolated = value;
            _hasPrevious = false;
            Object.Scene.SetInterpolated(this, value);
            Invalidate(Stale.World | Stale.Drawn);
        }
    }

    /// <summary>The local-to-world matrix things are drawn with (see the class remarks).</summary>
    public Matrix4x4 DrawLocalToWorld
    {
        get
        {
            var world = LocalToWorld;
            if (!_drawDiffers) return world;
            UpdateDrawn();
            return _drawWorld;
        }
    }

    public Vector3 DrawPosition => DrawLocalToWorld.Translation;

    public Quaternion DrawRotation
    {
        get
        {
            var rotation = Rotation;
            if (!_drawDiffers) return rotation;
            UpdateDrawn();
            return _drawRotation;
        }
    }

    public Vector3 DrawForward => Vector3.Transform(-Vector3.UnitZ, DrawRotation);
    public Vector3 DrawUp => Vector3.Transform(Vector3.UnitY, DrawRotation);

    /// <summary>Keeps the pose before a physics step; the engine calls it for interpolated transforms.</summary>
    internal void CapturePreviousPose()
    {
        _previousPosition = Position;
        _previousRotation = Rotation;
        _hasPrevious = true;
    }

    // ---- active in hierarchy (for SceneObject) ----

    /// <summary>The object and every ancestor are active and none is destroyed.</summary>
    internal bool ActiveInHierarchy
    {
        get
        {
            if ((_stale & Stale.Active) == 0) return _activeInHierarchy;
            // Up to the nearest ancestor that knows its answer; everything from here up to the topmost inactive
            // object on the way is inactive, the rest takes that ancestor's answer.
            Transform? topInactive = null, t = this;
            for (; t != null && (t._stale & Stale.Active) != 0; t = t.Parent)
                if (!t.Object.ActiveSelf || t.Object.Destroyed) topInactive = t;
            bool above = t?._activeInHierarchy ?? true;
            bool inactive = topInactive != null;
            for (var u = this; u != t; u = u.Parent!)
            {
                u._activeInHierarchy = !inactive && above;
                u._stale &= ~Stale.Active;
                if (u == topInactive) inactive = false;
            }
            return _activeInHierarchy;
        }
    }

    /// <summary>The object's own active flag or destroyed state changed.</summary>
    internal void ActivityChanged() => Invalidate(Stale.Active);

    // ---- walks ----

    /// <summary>This transform, then everything under it depth-first in child order, without recursion.
    /// The hierarchy must not change during the walk.</summary>
    internal struct Walk
    {
        readonly Transform _root;
        Transform? _next;

        public Walk(Transform root) { _root = root; _next = root; }

        public Transform? Next()
        {
            var t = _next;
            if (t != null) _next = t.Following(_root);
            return t;
        }
    }

    /// <summary>The transform after this one in a depth-first walk of <paramref name="root"/>, or null at the end.</summary>
    Transform? Following(Transform root, bool descend = true)
    {
        if (descend && _children.Count > 0) return _children[0];
        for (var t = this; t != root; t = t.Parent!)
        {
            var siblings = t.Parent!._children;
            if (t._siblingIndex + 1 < siblings.Count) return siblings[t._siblingIndex + 1];
        }
        return null;
    }

    void Moved()
    {
        Invalidate(Stale.World | Stale.Drawn);
        // Placed outside a physics step (teleported, animated): drawn where it is, with whatever it carries.
        if (_interpolated && !Object.Game.Time.InPhysicsStep)
        {
            var walk = new Walk(this);
            while (walk.Next() is { } t) t._hasPrevious = false;
        }
    }

    /// <summary>Marks this transform and everything under it; a part already marked is marked below too.</summary>
    void Invalidate(Stale flags)
    {
        for (Transform? t = this; t != null;)
        {
            bool descend = (t._stale & flags) != flags;
            t._stale |= flags;
            t = t.Following(this, descend);
        }
    }

    void UpdateWorld()
    {
        if (Parent is null || (Parent._stale & Stale.World) == 0) { ComposeWorld(); return; }
        // Up to the nearest ancestor whose pose is known, then back down.
        var path = Object.Game.Scenes.TransformPath;
        for (var t = this; t != null && (t._stale & Stale.World) != 0; t = t.Parent) path.Add(t);
        for (int i = path.Count - 1; i >= 0; i--) path[i].ComposeWorld();
        path.Clear();
    }

    void ComposeWorld()
    {
        var local = LocalMatrix;
        if (Parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _drawDiffers = _interpolated;
        }
        else
        {
            _world = local * Parent._world;
            _worldRotation = Quaternion.Normalize(Parent._worldRotation * _localRotation);
            _drawDiffers = _interpolated || Parent._drawDiffers;
        }
        _stale &= ~Stale.World;
    }

    // The world pose of this transform and its ancestors is known here, and one of them is interpolated.
    void UpdateDrawn()
    {
        long version = Object.Game.DrawPoseVersion;
        if ((_stale & Stale.Drawn) == 0 && _drawVersion == version) return;
        var path = Object.Game.Scenes.TransformPath;
        for (var t = this; ; t = t.Parent!)
        {
            if ((t._stale & Stale.Drawn) == 0 && t._drawVersion == version) break;
            path.Add(t);
            if (t._interpolated) break;
        }
        float blend = Object.Game.Time.PhysicsBlend;
        for (int i = path.Count - 1; i >= 0; i--) path[i].ComposeDrawn(version, blend);
        path.Clear();
    }

    void ComposeDrawn(long version, float blend)
    {
        if (!_interpolated)
        {
            _drawWorld = LocalMatrix * Parent!._drawWorld;
            _drawRotation = Quaternion.Normalize(Parent._drawRotation * _localRotation);
        }
        else if (!_hasPrevious)
        {
            _drawWorld = _world;
            _drawRotation = _worldRotation;
        }
        else
        {
            var position = _world.Translation;
            _drawRotation = Quaternion.Normalize(Quaternion.Slerp(_previousRotation, _worldRotation, blend));
            var drawnPosition = Vector3.Lerp(_previousPosition, position, blend);
            // Keep the scale the world matrix carries; swap its pose for the drawn one.
            _drawWorld = _world * Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(_worldRotation))
                * Matrix4x4.CreateFromQuaternion(_drawRotation) * Matrix4x4.CreateTranslation(drawnPosition);
        }
        _drawVersion = version;
        _stale &= ~Stale.Drawn;
    }
}
