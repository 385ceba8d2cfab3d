using System.Numerics;
using CargoHauler.Physics;

namespace CargoHauler.Game.Replays;

/// <summary>A fingerprint of what a level's physics meets: every object with a collider, its name, where it stands
/// and its collider's shape, as the scene loads. A run recorded on one layout does not play out the same on another,
/// so a replay whose fingerprint differs from its level's is not played.</summary>
public static class LayoutPrint
{
    public static ulong Of(Engine.Scene scene)
    {
        ulong h = 14695981039346656037UL;
        foreach (var o in scene.AllObjects)
        {
            var collider = o.GetComponent<Collider>();
            if (collider is null) continue;
            foreach (char c in o.Name) h = Mix(h, c);
            var t = o.Transform;
            h = Mix(h, t.Position);
            h = Mix(h, t.LocalScale);
            var q = t.Rotation;
            h = Mix(h, new Vector3(q.X, q.Y, q.Z) * (q.W < 0 ? -1 : 1));
            h = Mix(h, collider.center);
            if (collider is BoxCollider box) h = Mix(h, box.size);
            if (collider is MeshCollider mesh) h = Mix(h, mesh.size);
            h = Mix(h, collider.isTrigger ? 1 : 0);
        }
        return h;
    }

    // Millimetres (and thousandths): the same file loads to the same numbers, an edit of a layout changes them.
    static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, Milli(v.X)), Milli(v.Y)), Milli(v.Z));

    static long Milli(float v) => float.IsFinite(v) ? (long)MathF.Round(v * 1000f) : 0;

    static ulong Mix(ulong h, long v)
    {
        for (int i = 0; i < 8; i++) { h = (h ^ (byte)(v >> (8 * i))) * 1099511628211UL; }
        return h;
    }
}
