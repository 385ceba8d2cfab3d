using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

#pragma warning disable CS8981 // the game's component names are lower case by design

/// <summary>
/// The handbrake button's look: a finger landing on the button shows the on texture and the <see cref="far"/>
/// object, a finger lifting on it brings the off texture back and hides the object. The handbrake itself is the
/// truck controller's business; it watches the same touches.
/// </summary>
public sealed class elfreni : Component, ICheckedSettings
{
    public PixelTexture? elfrenion;
    public PixelTexture? elfrenioff;
    public SceneObject? far;

    ScreenTexture? _element;

    public (string Field, string Problem)? CheckSettings(Engine.Game game) =>
        elfrenion is null ? (nameof(elfrenion), "must name the pressed texture")
        : elfrenioff is null ? (nameof(elfrenioff), "must name the released texture")
        : far is null ? (nameof(far), "must name the object shown while the handbrake is on")
        : Object.GetComponent<ScreenTexture>() is null ? (nameof(elfreni), "must sit on an object with a ScreenTexture (the button)")
        : null;

    protected override void OnSceneStart() => _element = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        var element = _element!;
        var touches = Game.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!element.HitTest(t.Position)) continue;
            if (t.Phase == TouchPhase.Began)
            {
                element.texture = elfrenion;
                far!.SetActive(true);
            }
            else if (t.Phase == TouchPhase.Ended)
            {
                element.texture = elfrenioff;
                far!.SetActive(false);
            }
        }
    }
}
