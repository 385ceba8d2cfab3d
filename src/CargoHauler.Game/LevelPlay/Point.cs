using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

/// <summary>On an object that passes a target: once it has touched an object named exactly "gec" it shows a
/// rising, fading "+ 100" label.</summary>
public sealed class Point : Component
{
    /// <summary>Fade counter of the label.</summary>
    public float GetHitEffect;
    /// <summary>Vertical position of the label in GUI pixels from the top of the screen.</summary>
    public float targY;
    /// <summary>World position of the object at scene start.</summary>
    public Vector3 PointPosition;
    /// <summary>A target has been touched.</summary>
    public bool drm;

    // Half the screen height the label started from.
    int _start;

    protected override void OnSceneStart()
    {
        PointPosition = Transform.Position;
        targY = _start = Game.Screen.Height / 2;
    }

    /// <summary>The label keeps rising from half the new height, as from a start at that size.</summary>
    protected override void OnScreenResized()
    {
        int start = Game.Screen.Height / 2;
        targY += start - _start;
        _start = start;
    }

    protected override void OnCollisionBegin(in Contact contact)
    {
        if (contact.OtherName == arabacarpma.Target) drm = true;
    }

    protected override void OnTriggerStay(in Contact contact)
    {
        if (contact.OtherName == arabacarpma.Target) drm = true;
    }

    // The label rises from scene start on, shown or not.
    protected override void OnFrame() => targY -= 200f * Game.Time.FrameTime;

    protected override void OnGui()
    {
        if (!drm) return;
        if (PointLabel.Fade(this, PointPosition, ref GetHitEffect) is not float x) return;
        Game.Gui.Label(new RectF(x - 10, targY - 2, 120, 120), PointLabel.Text);
        Game.Gui.Label(new RectF(x - 10, targY, 120, 120), PointLabel.Text);
    }
}
