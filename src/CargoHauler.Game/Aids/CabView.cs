using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Physics;

namespace CargoHauler.Game.Aids;

/// <summary>
/// The cab camera's view: from the driver's seat, tipped down a little so that the road in front of the bumper and
/// the instruments show, and out through the windscreen. Whatever opaque part of the vehicle stands right in front
/// of the eye (the windscreen pane) turns see-through while this camera is on, and back when it is off. Sits on the
/// cab camera's object; its place is the scene's.
/// </summary>
public sealed class CabView : Component
{
    /// <summary>Degrees the view tips down from the pose the scene gives it.</summary>
    public float pitch = -9f;
    /// <summary>Opacity of the panes while the view is on (0: clear glass, not drawn at all).</summary>
    public float glassAlpha = 0f;
    /// <summary>Parts further ahead of the eye than this (m) are outside the cab and stay as they are.</summary>
    public float reach = 2.5f;

    readonly List<MeshRenderer> _panes = new();
    readonly List<Color> _colours = new();
    Camera? _camera;
    bool _viewing;

    /// <summary>The parts that turn see-through.</summary>
    public IReadOnlyList<MeshRenderer> Panes => _panes;

    protected override void OnSceneStart()
    {
        _camera = GetComponent<Camera>();
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathUtil.Deg2Rad));
        FindPanes();
    }

    protected override void OnFrame()
    {
        bool viewing = _camera is { IsActiveAndEnabled: true };
        if (viewing == _viewing) return;
        _viewing = viewing;
        for (int i = 0; i < _panes.Count; i++)
            _panes[i].color = viewing ? _colours[i].WithAlpha(MathF.Min(_colours[i].A, glassAlpha)) : _colours[i];
    }

    protected override void OnDisabled()
    {
        if (!_viewing) return;
        _viewing = false;
        for (int i = 0; i < _panes.Count; i++) _panes[i].color = _colours[i];
    }

    /// <summary>The vehicle's opaque parts that the eye's rays (ahead, a little up, left and right; not down, where
    /// the instruments are) meet first in front of the eye, within <see cref="reach"/>.</summary>
    void FindPanes()
    {
        _panes.Clear(); _colours.Clear();
        var vehicle = Object.Parent?.GetComponentInParent<RigidBody>()?.Object;
        if (vehicle is null) return;
        var eye = Transform.Position;
        Span<Vector3> rays =
        [
            Transform.Forward,
            Vector3.Normalize(Transform.Forward + Transform.Up * 0.2f),
            Vector3.Normalize(Transform.Forward - Transform.Right * 0.35f),
            Vector3.Normalize(Transform.Forward + Transform.Right * 0.35f),
        ];
        foreach (var r in vehicle.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.color.A < 0.999f || r.GetComponentInParent<DashBoard>() != null) continue;
            var box = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.offset) * r.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(box, out var toBox)) continue;
            foreach (var dir in rays)
            {
                if (!EntersAhead(Vector3.Transform(eye, toBox), Vector3.Transform(eye + dir * reach, toBox))) continue;
                _panes.Add(r);
                _colours.Add(r.color);
                break;
            }
        }
    }

    /// <summary>The segment from a to b (in the unit box's space) enters the box on its way, not from inside.</summary>
    static bool EntersAhead(Vector3 a, Vector3 b)
    {
        var d = b - a;
        float enter = 0f, leave = 1f;
        bool inside = true;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(o) > 0.5f) inside = false;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (MathF.Abs(o) > 0.5f) return false;
                continue;
            }
            float t0 = (-0.5f - o) / v, t1 = (0.5f - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return !inside;
    }
}
