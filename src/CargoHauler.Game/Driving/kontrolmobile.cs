using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

#pragma warning disable CS8981 // the game's component names are lower case by design

/// <summary>
/// The on-screen steering wheel: a texture in the bottom-left corner that one finger turns by circling its centre.
/// Let go, it runs back to the middle by itself. Every frame it writes its angle into the steering label, which is
/// all the truck's controller learns of it.
/// </summary>
public sealed class kontrolmobile : Component, ICheckedSettings
{
    const float DeadZone = 20f;
    static readonly Vector2 Up = new(0f, 1f);

    /// <summary>Largest turn either way, degrees.</summary>
    public float maximumAngle = 500f;
    /// <summary>From the centre of the wheel's rectangle to the point the texture turns about, GUI pixels.</summary>
    public Vector2 deltaPivot;
    /// <summary>Speed of the return to the middle, degrees per second; the scene start sets it to 550.</summary>
    public float wheelFreeSpeed = 100f;
    public PixelTexture? wheelTexture;
    internal bool wheelBeingHeld;
    /// <summary>Where the texture is drawn, GUI pixels from the top-left.</summary>
    internal RectF wheelPosition;
    /// <summary>The same centre in touch coordinates, pixels from the bottom-left.</summary>
    internal Vector2 wheelCenter;
    /// <summary>The holding finger's direction from the centre in the previous frame, unsigned degrees from up.</summary>
    internal float wheelTempAngle;
    internal int touchId = -1;
    /// <summary>Degrees, positive turned to the left (counter-clockwise on screen).</summary>
    public float angle;
    /// <summary>The steering label the wheel writes its angle into.</summary>
    public ScreenLabel? kol;
    /// <summary>How much of its opacity the wheel is drawn with while no finger holds it (the desktop fades the
    /// controls while the keys drive, <see cref="ControlsFade"/>); held, it is drawn in full.</summary>
    internal float drawAlpha = 1f;

    public float GetAngle() => angle;

    public (string Field, string Problem)? CheckSettings(Engine.Game game) =>
        kol is null ? (nameof(kol), "must name the steering label (an object with a ScreenLabel)")
        : wheelTexture is null ? (nameof(wheelTexture), "must name the wheel's texture")
        : null;

    protected override void OnSceneStart()
    {
        wheelFreeSpeed = 550f;
        wheelBeingHeld = false;
        LayOut();
        angle = 0f;
    }

    /// <summary>A new screen size places the wheel as a start at that size would; its angle and grip stay.</summary>
    protected override void OnScreenResized() => LayOut();

    void LayOut()
    {
        float h = Game.Screen.Height;
        float side = 0.5f * h;
        wheelPosition = new RectF(8f, h - side - 8f, side, side);
        wheelCenter = new Vector2(wheelPosition.X + 0.5f * wheelPosition.Width, h - wheelPosition.Y - 0.5f * wheelPosition.Height);
    }

    protected override void OnFrame()
    {
        Publish();
        if (wheelBeingHeld) Turn();
        else GrabOrReturn();
    }

    void Publish()
    {
        // Written as characters: the angle changes every frame while steering, and a string each time would add up.
        Span<char> chars = stackalloc char[48];
        if (Game.App.TryFormatFloat(angle, chars, out int n)) kol!.SetText(chars[..n]);
        else kol!.text = Game.App.FloatToText(angle);
    }

    void Turn()
    {
        var touches = Game.Input.Touches;
        // A finger that vanished without ending steers as if it stood at the bottom-left corner.
        Vector2 p = Vector2.Zero;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId != touchId) continue;
            p = t.Position;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) wheelBeingHeld = false;
        }

        float a = MathUtil.Angle(Up, p - wheelCenter);
        if (Vector2.Distance(p, wheelCenter) > DeadZone)
        {
            float d = a - wheelTempAngle;
            if (p.X <= wheelCenter.X) angle += d;
            else angle -= d;
        }
        if (angle > maximumAngle) angle = maximumAngle;
        else if (angle < -maximumAngle) angle = -maximumAngle;
        wheelTempAngle = a;
    }

    void GrabOrReturn()
    {
        float h = Game.Screen.Height;
        var touches = Game.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase != TouchPhase.Began || !wheelPosition.Contains(new Vector2(t.Position.X, h - t.Position.Y))) continue;
            wheelBeingHeld = true;
            wheelTempAngle = MathUtil.Angle(Up, t.Position - wheelCenter);
            touchId = t.FingerId;
        }

        if (MathUtil.Approximately(angle, 0f)) return;
        float s = wheelFreeSpeed * Game.Time.FrameTime;
        if (MathF.Abs(s) > MathF.Abs(angle)) angle = 0f;
        else if (angle > 0f) angle -= s;
        else angle += s;
    }

    protected override void OnGui()
    {
        var gui = Game.Gui;
        var saved = gui.Matrix;
        var color = gui.Color;
        if (!wheelBeingHeld && drawAlpha < 1f) gui.Color = color.WithAlpha(color.A * drawAlpha);
        gui.RotateAroundPivot(-angle, wheelPosition.Center + deltaPivot);
        gui.DrawTexture(wheelPosition, wheelTexture);
        gui.Matrix = saved;
        gui.Color = color;
    }
}
