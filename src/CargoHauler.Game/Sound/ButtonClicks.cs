using CargoHauler.Engine;
using CargoHauler.Game.Driving;

namespace CargoHauler.Game.Sound;

/// <summary>
/// A click for every press of a button: a touch that begins on a screen texture that is shown, or the mouse going
/// down on a GUI control. Textures as large as half the screen either way are backgrounds and panels, not buttons,
/// and the truck's pedals (throttle, brake, handbrake) are held, not pressed: neither clicks. One click a frame at
/// most. The GUI press is seen after every other control has had the event, so this is added last to its scene.
/// </summary>
public sealed class ButtonClicks : Component
{
    public float volume = 0.6f;

    ScreenTexture? _throttle, _brake, _handbrake;
    long _clickedFrame = -1;

    protected override void OnSceneStart()
    {
        var car = Game.Scenes.FindComponent<MobileCarController>();
        _throttle = car?.throttleButton?.texture;
        _brake = car?.brakeButton?.texture;
        _handbrake = car?.handbrakeButton?.texture;
    }

    protected override void OnFrame()
    {
        var touches = Game.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began && OnButton(t.Position)) { Click(); return; }
        }
    }

    protected override void OnGui()
    {
        if (Game.Gui.EventType == GuiEventType.MouseDown && Game.Gui.MouseEventUsed) Click();
    }

    void Click()
    {
        long frame = Game.Time.FrameCount;
        if (frame == _clickedFrame) return;
        _clickedFrame = frame;
        SoundBank.Play(Game, Sfx.Click, volume);
    }

    bool OnButton(System.Numerics.Vector2 point)
    {
        var screen = Game.Screen;
        var all = Game.Scenes.Current.Components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not ScreenTexture element || element.texture is null || element.color.A <= 0f) continue;
            if (element == _throttle || element == _brake || element == _handbrake || !element.HitTest(point)) continue;
            var r = element.ScreenRect;
            if (MathF.Abs(r.Width) >= screen.Width * 0.5f && MathF.Abs(r.Height) >= screen.Height * 0.5f) continue;
            return true;
        }
        return false;
    }
}
