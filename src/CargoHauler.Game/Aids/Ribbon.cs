using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Aids;

/// <summary>
/// Thin flat strips on the ground, one mesh for all of them: each strip follows a line of points at a fixed width,
/// facing up. The mesh is made once with room for a fixed number of strips and points; <see cref="SetStrip"/>
/// moves its vertices in place.
/// </summary>
public sealed class Ribbon
{
    readonly int _points;

    public Ribbon(string name, int strips, int points)
    {
        if (strips < 1 || points < 2) throw new ArgumentOutOfRangeException(nameof(points), "a ribbon needs a strip of two points");
        _points = points;
        int vertices = strips * points * 2;
        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var indices = new int[strips * (points - 1) * 6];
        int n = 0;
        for (int s = 0; s < strips; s++)
        {
            for (int i = 0; i < points; i++)
            {
                int v = (s * points + i) * 2;
                normals[v] = normals[v + 1] = Vector3.UnitY;
                float along = i / (float)(points - 1);
                uvs[v] = new Vector2(0f, along);
                uvs[v + 1] = new Vector2(1f, along);
                if (i == points - 1) continue;
                // Left edge at even vertices, right at odd ones, seen along the strip: both triangles face up.
                indices[n++] = v; indices[n++] = v + 1; indices[n++] = v + 3;
                indices[n++] = v; indices[n++] = v + 3; indices[n++] = v + 2;
            }
        }
        Mesh = new Mesh(name, positions, normals, uvs, indices);
    }

    public Mesh Mesh { get; }
    public int Strips => Mesh.Positions.Length / (_points * 2);
    public int Points => _points;

    /// <summary>Lays strip <paramref name="strip"/> along the points, flat across (its width level). Call
    /// <see cref="Mesh.MarkChanged"/> once all strips are set.</summary>
    public void SetStrip(int strip, ReadOnlySpan<Vector3> line, float width)
    {
        var pos = Mesh.Positions;
        int first = strip * _points * 2;
        float half = width / 2f;
        for (int i = 0; i < _points; i++)
        {
            // The side direction at a point halves the turn between its two segments.
            var ahead = line[Math.Min(i + 1, _points - 1)] - line[Math.Max(i - 1, 0)];
            float length = MathF.Sqrt(ahead.X * ahead.X + ahead.Z * ahead.Z);
            var side = length > 1e-6f ? new Vector3(-ahead.Z, 0f, ahead.X) / length * half : new Vector3(half, 0f, 0f);
            pos[first + 2 * i] = line[i] - side;
            pos[first + 2 * i + 1] = line[i] + side;
        }
    }
}
