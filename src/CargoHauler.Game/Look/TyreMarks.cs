using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Look;

/// <summary>How hard a tyre works the ground in this step, read from its physics wheel.</summary>
readonly record struct TyreSlip(bool Grounded, bool Sliding, float SlipSpeed, float SlipRatio, float SurfaceSpeed, bool OnTrack)
{
    public static TyreSlip Of(Wheel w) => new(w.IsGrounded, w.IsSliding, w.SlipSpeed, w.SlipRatio, w.SurfaceSpeed, w.SmokeAllowed);

    /// <summary>A sliding tyre (locked, spinning or pushed sideways): 0 at a creep, 1 from about 2.6 m/s of slide.</summary>
    public float Slide => Grounded && Sliding ? MathUtil.Clamp01((SlipSpeed - 0.6f) / 2f) : 0f;

    /// <summary>A tyre braking at its grip limit (the anti-lock brakes hold it there) above walking pace: a light
    /// mark.</summary>
    public float HardBraking => Grounded && SlipRatio <= -0.04f && MathF.Abs(SurfaceSpeed) + SlipSpeed > 2.5f ? 0.4f : 0f;

    /// <summary>How dark a mark the tyre leaves, 0 to 1.</summary>
    public float Mark => MathF.Max(Slide, HardBraking);

    /// <summary>How much smoke (on the track) or dust (on loose ground) it throws up, 0 to 1.</summary>
    public float Puff => OnTrack ? Slide : MathF.Max(Slide, 1.5f * HardBraking);
}

/// <summary>
/// A fixed number of tyre-mark quads in one mesh, reused oldest first, so the marks cost one draw call and nothing is
/// made while they are laid. Each quad fades from its strength to nothing over <see cref="Lifetime"/>; the fade is
/// a column of the marks' texture (sixteen steps, the first clear), read through the quad's texture coordinates.
/// </summary>
sealed class TyreMarkRing
{
    public const int FadeSteps = 16;

    readonly double[] _born;
    readonly float[] _strength;
    readonly byte[] _row;
    readonly int[] _step;
    int _next;

    public TyreMarkRing(int capacity, float lifetime)
    {
        Capacity = Math.Max(1, capacity);
        Lifetime = MathF.Max(0.1f, lifetime);
        Mesh = FadingCards.Mesh("tyre_marks", Capacity);
        _born = new double[Capacity];
        _strength = new float[Capacity];
        _row = new byte[Capacity];
        _step = new int[Capacity];
    }

    public int Capacity { get; }
    public float Lifetime { get; }
    public Mesh Mesh { get; }
    /// <summary>Marks still showing.</summary>
    public int Count { get; private set; }
    /// <summary>Marks laid since the ring was made (older ones are reused once it is full).</summary>
    public long Laid { get; private set; }

    /// <summary>The fade step (0 clear .. 15 darkest) of a mark laid <paramref name="age"/> seconds ago.</summary>
    public int StepOf(float strength, double age) =>
        age >= Lifetime ? 0 : (int)MathF.Ceiling(MathUtil.Clamp01(strength) * (1f - (float)(age / Lifetime)) * (FadeSteps - 1));

    /// <summary>The fade step a mark shows now (for tests and the mesh alike).</summary>
    public int StepAt(int mark) => _step[mark];

    /// <summary>Lays a quad over the ground from the edge (l0, r0) to the edge (l1, r1); <paramref name="row"/>
    /// picks rubber (0) or dirt (1).</summary>
    public void Add(Vector3 l0, Vector3 r0, Vector3 l1, Vector3 r1, Vector3 normal, float strength, int row, double now)
    {
        int q = _next;
        _next = (_next + 1) % Capacity;
        int v = q * 4;
        var p = Mesh.Positions;
        var n = Mesh.Normals;
        // The quad's triangles face up whichever way the wheel rolled.
        if (Vector3.Dot(Vector3.Cross(r0 - l0, r1 - l0), normal) < 0) { (l0, r0) = (r0, l0); (l1, r1) = (r1, l1); }
        p[v] = l0; p[v + 1] = r0; p[v + 2] = r1; p[v + 3] = l1;
        for (int k = 0; k < 4; k++) n[v + k] = normal;
        if (_step[q] == 0) Count++;
        _born[q] = now;
        _strength[q] = strength;
        _row[q] = (byte)row;
        _step[q] = -1;
        Laid++;
        SetStep(q, Math.Max(1, StepOf(strength, 0)));
    }

    /// <summary>Moves every mark on to its fade step at <paramref name="now"/>; the mesh is sent again only when a
    /// step changed.</summary>
    public void Fade(double now)
    {
        for (int q = 0; q < Capacity; q++)
        {
            if (_step[q] <= 0) continue;
            int step = StepOf(_strength[q], now - _born[q]);
            if (step == _step[q]) continue;
            SetStep(q, step);
            if (step == 0) Count--;
        }
    }

    void SetStep(int q, int step)
    {
        bool changed = step != _step[q];
        _step[q] = step;
        if (step == 0)
        {
            // A faded quad folds to a point, so it covers no pixels at all.
            var p = Mesh.Positions;
            p[q * 4 + 1] = p[q * 4 + 2] = p[q * 4 + 3] = p[q * 4];
        }
        var uv = Cell(step, _row[q]);
        var uvs = Mesh.Uvs;
        int v = q * 4;
        uvs[v] = uv.At(0, 0); uvs[v + 1] = uv.At(1, 0); uvs[v + 2] = uv.At(1, 1); uvs[v + 3] = uv.At(0, 1);
        if (changed) Mesh.MarkChanged();
    }

    /// <summary>The texture cell of a fade step and row, a little inside its edges.</summary>
    public static UvRect Cell(int step, int row) =>
        UvRect.Pixels(step * CellWidth + 1.5f, row * CellHeight + 1.5f, CellWidth - 3, CellHeight - 3, FadeSteps * CellWidth, 2 * CellHeight);

    public const int CellWidth = 16, CellHeight = 32;

    /// <summary>The marks' texture: per fade step a strip of rubber (top row) or dirt (bottom row), across the
    /// tyre's width with its grooves showing lighter.</summary>
    public static PixelTexture Draw(string name) =>
        FadingCards.Make(name, FadeSteps, CellWidth, CellHeight, [new(0.03f, 0.03f, 0.035f), new(0.20f, 0.16f, 0.11f)], static (row, x, y) =>
        {
            float across = x / (float)(CellWidth - 1);
            float edge = MathUtil.Clamp01(MathF.Min(across, 1 - across) * 6f);
            float groove = x % 5 == 2 ? 0.55f : 1f;
            float grain = 0.85f + 0.15f * VehiclePainter.Hash(x, y, row);
            return (row == 0 ? 0.78f : 0.65f) * edge * groove * grain;
        });
}

/// <summary>
/// Meshes of many quads that are laid, moved and faded in place (tyre marks, dust), and their textures: one column
/// of cells per fade step, one row per kind, the first column clear.
/// </summary>
static class FadingCards
{
    /// <summary>A mesh of <paramref name="quads"/> quads, four corners each wound counter-clockwise as 0, 1, 2, 3 from
    /// the side that shows; all corners start at the origin, so nothing is drawn until they are laid.</summary>
    public static Mesh Mesh(string name, int quads)
    {
        var indices = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
            indices[i + 3] = v; indices[i + 4] = v + 2; indices[i + 5] = v + 3;
        }
        var normals = new Vector3[quads * 4];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh(name, new Vector3[quads * 4], normals, new Vector2[quads * 4], indices);
    }

    /// <summary>A texture of <paramref name="steps"/> columns by one row per colour; a pixel's alpha at full strength
    /// comes from <paramref name="alpha"/> (row, x, y within the cell), scaled down by the column's fade step.</summary>
    public static PixelTexture Make(string name, int steps, int cellWidth, int cellHeight, Color[] rows, Func<int, int, int, float> alpha) =>
        TextureCanvas.Make(name, steps * cellWidth, rows.Length * cellHeight, c =>
        {
            for (int step = 1; step < steps; step++)
                for (int row = 0; row < rows.Length; row++)
                    for (int y = 0; y < cellHeight; y++)
                        for (int x = 0; x < cellWidth; x++)
                            c.Set(step * cellWidth + x, row * cellHeight + y, rows[row].WithAlpha(alpha(row, x, y) * step / (steps - 1f)));
        });
}

/// <summary>
/// Tyre marks behind the wheels of this vehicle while they slide or brake hard, laid as a strip of quads per wheel
/// on the ground under the tyre, dark on the track and dirt-coloured on loose ground, fading over
/// <see cref="lifetime"/>. There are at most <see cref="budget"/> marks; a new one then takes the oldest one's
/// place. All of them are one mesh, drawn in one call. Wheels without a visual (landing legs) leave none.
/// </summary>
public sealed class TyreMarks : Component, IWorldDrawable
{
    public const string TextureName = "TyreMarks";

    /// <summary>The most marks showing at once.</summary>
    public int budget = 384;
    /// <summary>Seconds a mark takes to fade away.</summary>
    public float lifetime = 30f;
    /// <summary>Length of one mark along the ground, m.</summary>
    public float segmentLength = 0.35f;
    /// <summary>Height of the marks over the ground, m.</summary>
    public float lift = 0.03f;
    /// <summary>Weakest slip that leaves a mark (see the strengths on <see cref="TyreSlip"/>).</summary>
    public float threshold = 0.1f;

    struct Track { public bool Laying; public Vector3 Left, Right, At; }

    readonly List<Wheel> _wheels = new();
    Track[] _tracks = [];
    TyreMarkRing? _ring;
    PixelTexture? _texture;

    internal TyreMarkRing? Ring => _ring;
    /// <summary>Marks showing now.</summary>
    public int Count => _ring?.Count ?? 0;

    protected override void OnSceneStart()
    {
        var all = Object.GetComponentsInChildren<Wheel>();
        foreach (var w in all) if (w.visual != null) _wheels.Add(w);
        _tracks = new Track[_wheels.Count];
        _ring = new TyreMarkRing(budget, lifetime);
        _texture = Game.Textures.Load(TextureName);
    }

    protected override void OnFrame()
    {
        if (_ring is null) return;
        double now = Game.Time.Time;
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            ref var t = ref _tracks[i];
            var slip = TyreSlip.Of(w);
            float strength = slip.Mark;
            if (strength < threshold || !w.IsGrounded) { t.Laying = false; continue; }
            var n = w.ContactNormal;
            var at = w.ContactPoint + n * lift;
            var side = Vector3.Transform(Vector3.UnitX, w.WorldRotation);
            side -= n * Vector3.Dot(side, n);
            if (side.LengthSquared() < 1e-6f) { t.Laying = false; continue; }
            side = Vector3.Normalize(side) * (w.width * 0.45f);
            var left = at - side;
            var right = at + side;
            float moved = Vector3.Distance(at, t.At);
            // A strip starts where the slide starts; one that jumped (a reset) starts again.
            if (!t.Laying || moved > 4f * segmentLength + 1f)
            {
                t = new Track { Laying = true, Left = left, Right = right, At = at };
                continue;
            }
            if (moved < segmentLength) continue;
            _ring.Add(t.Left, t.Right, left, right, n, strength, slip.OnTrack ? 0 : 1, now);
            t.Left = left; t.Right = right; t.At = at;
        }
        _ring.Fade(now);
    }

    public void DrawWorld(in DrawPass pass)
    {
        if (_ring is not { Count: > 0 }) return;
        // Just under opaque, so the marks are drawn with the see-through things over the ground.
        pass.Device.DrawMesh(_ring.Mesh, Matrix4x4.Identity, new Color(1, 1, 1, 0.99f), _texture);
    }
}
