using System.Numerics;

namespace CargoHauler.Engine;

/// <summary>A value over time from linear keys; before the first key and after the last the end values hold.</summary>
public sealed class ValueCurve
{
    readonly List<(float Time, float Value)> _keys = new();

    public ValueCurve(params (float Time, float Value)[] keys)
    {
        foreach (var k in keys) AddKey(k.Time, k.Value);
    }

    public static ValueCurve Linear(float t0, float v0, float t1, float v1) => new((t0, v0), (t1, v1));

    public int KeyCount => _keys.Count;
    public (float Time, float Value) this[int index] => _keys[index];
    public float LastTime => _keys.Count == 0 ? 0 : _keys[^1].Time;

    public void AddKey(float time, float value)
    {
        int i = _keys.FindIndex(k => k.Time > time);
        if (i < 0) _keys.Add((time, value)); else _keys.Insert(i, (time, value));
    }

    public float Evaluate(float t)
    {
        if (_keys.Count == 0) return 0;
        if (t <= _keys[0].Time) return _keys[0].Value;
        if (t >= _keys[^1].Time) return _keys[^1].Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (t > t1) continue;
            var (t0, v0) = _keys[i - 1];
            return t1 <= t0 ? v1 : v0 + (v1 - v0) * ((t - t0) / (t1 - t0));
        }
        return _keys[^1].Value;
    }
}

/// <summary>One pose of an animated object at a time: local position and local Euler angles in degrees.</summary>
public sealed class AnimationKey
{
    public float time;
    public Vector3 position;
    public Vector3 euler;
}

/// <summary>A named movement of an object between keyed poses, played once.</summary>
public sealed class AnimationClip
{
    public string name = "";
    public List<AnimationKey> keys = new();
    public bool animatePosition;
    public bool animateRotation = true;

    public float Length => keys.Count == 0 ? 0 : keys[^1].time;

    /// <summary>Poses the object at <paramref name="time"/>. Until the second key the movement starts from the pose
    /// the object had when the clip began (<paramref name="fromPosition"/>, <paramref name="fromRotation"/>), so a
    /// clip started from a pose other than its first key does not jump.</summary>
    internal void Sample(Transform t, float time, Vector3 fromPosition, Quaternion fromRotation)
    {
        if (keys.Count == 0) return;
        int i = 1;
        while (i < keys.Count && keys[i].time < time) i++;
        AnimationKey a = keys[Math.Max(0, i - 1)], b = keys[Math.Min(i, keys.Count - 1)];
        float u = b.time > a.time ? MathUtil.Clamp01((time - a.time) / (b.time - a.time)) : 1f;
        bool fromStart = i <= 1;
        Vector3 p0 = fromStart ? fromPosition : a.position;
        Quaternion r0 = fromStart ? fromRotation : MathUtil.FromEuler(a.euler);
        if (keys.Count == 1) { p0 = a.position; r0 = MathUtil.FromEuler(a.euler); u = 1f; }
        if (animatePosition) t.LocalPosition = Vector3.Lerp(p0, b.position, u);
        if (animateRotation) t.LocalRotation = Quaternion.Slerp(r0, MathUtil.FromEuler(b.euler), u);
    }
}

/// <summary>Plays clips by name on its object, advancing on game time (paused at time scale 0). A clip moves on
/// from the pose the object has when it starts; stopping leaves the object in the pose it had.</summary>
public sealed class Animation : Component
{
    public List<AnimationClip> clips = new();
    /// <summary>Advances in the physics steps instead of the frames: a collider it moves (a gate's arm) then takes the
    /// same path step by step at any frame rate, and is drawn between its poses of the last two steps.</summary>
    public bool physicsSteps;
    AnimationClip? _playing;
    float _time;
    Vector3 _fromPosition;
    Quaternion _fromRotation;

    public bool IsPlaying => _playing != null;
    public string? PlayingClip => _playing?.name;

    /// <summary>Something outside (the physics, when an arm hits the truck) may hold the pose: the clip stays
    /// "playing" but does not advance while this returns true.</summary>
    public Func<bool>? Blocked { get; set; }

    public bool Play(string clipName)
    {
        foreach (var c in clips)
            if (c.name == clipName)
            {
                _playing = c;
                _time = 0;
                _fromPosition = Transform.LocalPosition;
                _fromRotation = Transform.LocalRotation;
                return true;
            }
        return false;
    }

    public void Stop() => _playing = null;

    protected internal override void OnSceneStart()
    {
        if (physicsSteps) Transform.Interpolated = true;
    }

    protected internal override void OnFrame()
    {
        if (!physicsSteps) Advance(Game.Time.FrameTime);
    }

    protected internal override void OnPhysicsStep()
    {
        if (physicsSteps) Advance(Game.Time.PhysicsStep);
    }

    void Advance(float seconds)
    {
        if (_playing is null) return;
        if (Blocked?.Invoke() == true) return;
        _time += seconds;
        _playing.Sample(Transform, _time, _fromPosition, _fromRotation);
        if (_time >= _playing.Length) _playing = null;
    }
}
