using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.Look;

/// <summary>
/// Puffs of tyre smoke (on the track) or dust (on loose ground) from the wheels of this vehicle while they slide or
/// brake hard: a small fixed pool of soft round cards that rise, spread and fade, turned to face each camera as it
/// draws. They are one mesh, drawn in one call; a new puff takes the place of the oldest when the pool is full.
/// </summary>
public sealed class TyreDust : Component, IWorldDrawable
{
    public const string TextureName = "TyreDust";
    public const int FadeSteps = 16;
    const int Cell = 32;

    /// <summary>The most puffs in the air at once.</summary>
    public int pool = 32;
    /// <summary>Puffs per second from a wheel at full slide.</summary>
    public float rate = 12f;
    /// <summary>Seconds a puff lives.</summary>
    public float lifetime = 1.6f;
    /// <summary>Radius of a puff when it starts and when it has faded, m.</summary>
    public float startSize = 0.35f;
    public float endSize = 1.6f;
    /// <summary>Weakest slip that throws up a puff (see the strengths on <see cref="TyreSlip"/>).</summary>
    public float threshold = 0.15f;

    struct Puff { public Vector3 At, Velocity; public float Age, Strength, Spin; public int Row; public bool Alive; }

    readonly List<Wheel> _wheels = new();
    float[] _due = [];
    Vector3[] _lastAt = [];
    Puff[] _puffs = [];
    Mesh? _mesh;
    PixelTexture? _texture;
    Random _random = new(7);

    /// <summary>Puffs in the air now.</summary>
    public int Count { get; private set; }

    protected override void OnSceneStart()
    {
        foreach (var w in Object.GetComponentsInChildren<Wheel>()) if (w.visual != null) _wheels.Add(w);
        _due = new float[_wheels.Count];
        _lastAt = new Vector3[_wheels.Count];
        for (int i = 0; i < _wheels.Count; i++) _lastAt[i] = _wheels[i].WorldPosition;
        int n = Math.Max(1, pool);
        _puffs = new Puff[n];
        _mesh = FadingCards.Mesh("tyre_dust", n);
        _texture = Game.Textures.Load(TextureName);
        _random = new Random(Object.Name.Length * 7919 + _wheels.Count);
    }

    protected override void OnFrame()
    {
        float dt = Game.Time.FrameTime;
        if (dt <= 0) return;
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            var wheelVelocity = (w.WorldPosition - _lastAt[i]) / dt;
            _lastAt[i] = w.WorldPosition;
            var slip = TyreSlip.Of(w);
            float strength = slip.Puff;
            if (strength < threshold) { _due[i] = 0; continue; }
            _due[i] += rate * strength * dt;
            while (_due[i] >= 1f)
            {
                _due[i] -= 1f;
                Spawn(w, wheelVelocity, strength, slip.OnTrack ? 0 : 1);
            }
        }
        int alive = 0;
        for (int k = 0; k < _puffs.Length; k++)
        {
            ref var p = ref _puffs[k];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= lifetime) { p.Alive = false; continue; }
            p.At += p.Velocity * dt;
            p.Velocity *= MathF.Max(0f, 1f - 1.8f * dt);
            p.Velocity.Y += 0.35f * dt;
            alive++;
        }
        Count = alive;
    }

    void Spawn(Wheel w, Vector3 wheelVelocity, float strength, int row)
    {
        int slot = 0;
        float oldest = -1;
        for (int k = 0; k < _puffs.Length; k++)
        {
            if (!_puffs[k].Alive) { slot = k; break; }
            if (_puffs[k].Age > oldest) { oldest = _puffs[k].Age; slot = k; }
        }
        float R() => _random.NextSingle() * 2f - 1f;
        _puffs[slot] = new Puff
        {
            Alive = true,
            At = w.ContactPoint + new Vector3(R() * 0.25f, 0.25f + 0.1f * R(), R() * 0.25f),
            // The puff is left behind by the wheel, a little, and drifts up and out.
            Velocity = wheelVelocity * 0.25f + new Vector3(R() * 0.6f, 0.5f + 0.3f * _random.NextSingle(), R() * 0.6f),
            Strength = strength,
            Spin = _random.NextSingle() * MathF.Tau,
            Row = row,
        };
    }

    /// <summary>The fade step (0 clear .. 15 thickest) of a puff: it swells in quickly and thins out as it ages.</summary>
    internal static int StepOf(float strength, float age, float lifetime)
    {
        float t = MathUtil.Clamp01(age / lifetime);
        float alpha = strength * MathUtil.Clamp01(age / 0.12f) * (1 - t) * (1 - t);
        return (int)MathF.Ceiling(MathUtil.Clamp01(alpha) * (FadeSteps - 1));
    }

    public void DrawWorld(in DrawPass pass)
    {
        if (Count == 0 || _mesh is null || pass.Camera is not { } camera) return;
        var turn = camera.Transform.DrawRotation;
        var right = Vector3.Transform(Vector3.UnitX, turn);
        var up = Vector3.Transform(Vector3.UnitY, turn);
        var facing = -Vector3.Transform(-Vector3.UnitZ, turn);
        var pos = _mesh.Positions;
        var uvs = _mesh.Uvs;
        var normals = _mesh.Normals;
        for (int k = 0; k < _puffs.Length; k++)
        {
            ref var p = ref _puffs[k];
            int v = k * 4;
            int step = p.Alive ? StepOf(p.Strength, p.Age, lifetime) : 0;
            if (step == 0)
            {
                pos[v] = pos[v + 1] = pos[v + 2] = pos[v + 3] = Vector3.Zero;
                continue;
            }
            float size = startSize + (endSize - startSize) * MathF.Sqrt(MathUtil.Clamp01(p.Age / lifetime));
            float c = MathF.Cos(p.Spin) * size, s = MathF.Sin(p.Spin) * size;
            var a = right * c + up * s;
            var b = up * c - right * s;
            pos[v] = p.At - a - b; pos[v + 1] = p.At + a - b; pos[v + 2] = p.At + a + b; pos[v + 3] = p.At - a + b;
            var cell = UvRect.Pixels(step * Cell + 1, p.Row * Cell + 1, Cell - 2, Cell - 2, FadeSteps * Cell, 2 * Cell);
            uvs[v] = cell.At(0, 1); uvs[v + 1] = cell.At(1, 1); uvs[v + 2] = cell.At(1, 0); uvs[v + 3] = cell.At(0, 0);
            normals[v] = normals[v + 1] = normals[v + 2] = normals[v + 3] = facing;
        }
        _mesh.MarkChanged();
        pass.Device.DrawMesh(_mesh, Matrix4x4.Identity, new Color(1, 1, 1, 0.99f), _texture);
    }

    /// <summary>The puffs' texture: per fade step a soft, lumpy round cloud of smoke (top row) or dust (bottom row).</summary>
    public static PixelTexture Draw(string name) =>
        FadingCards.Make(name, FadeSteps, Cell, Cell, [new(0.86f, 0.86f, 0.88f), new(0.68f, 0.58f, 0.44f)], static (row, x, y) =>
        {
            float dx = (x + 0.5f) / Cell * 2 - 1, dy = (y + 0.5f) / Cell * 2 - 1;
            float lumps = 0.75f + 0.25f * VehiclePainter.Hash(x / 4, y / 4, 3 + row);
            float a = MathUtil.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy)) * lumps;
            return a * a * (3 - 2 * a) * 0.75f;
        });
}
