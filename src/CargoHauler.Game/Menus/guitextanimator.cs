using CargoHauler.Engine;

namespace CargoHauler.Game.Menus;

/// <summary>Makes the screen label on its object pulse between font sizes 17 and 19 once a second.</summary>
public sealed class guitextanimator : Component
{
    /// <summary>Font size over time: a straight line from 17 at 0 s to 19 at 1 s.</summary>
    public ValueCurve curve = ValueCurve.Linear(0, 17, 1, 19);
    /// <summary>Time on the curve in seconds; below 0 until the first GUI pass.</summary>
    public float t = -1;

    ScreenLabel? _label;

    protected override void OnSceneStart()
    {
        curve = ValueCurve.Linear(0, 17, 1, 19);
        t = -1;
        _label = GetComponent<ScreenLabel>();
    }

    // Runs on every GUI pass, so with several passes a frame the curve moves on once per pass.
    protected override void OnGui()
    {
        if (t < 0) t = 0;
        else
        {
            t += Game.Time.FrameTime;
            if (t > curve.LastTime) t -= curve.LastTime;
        }
        if (_label != null) _label.fontSize = MathUtil.RoundToInt(curve.Evaluate(t));
    }
}
