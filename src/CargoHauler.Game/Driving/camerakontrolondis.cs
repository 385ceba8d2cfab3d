using CargoHauler.Engine;

namespace CargoHauler.Game.Driving;

#pragma warning disable CS8981 // the game's component names are lower case by design

/// <summary>
/// The camera button: each tap that lands on it switches between the main camera and the cab camera, the object
/// named "oncamera". The main camera goes by hiding and showing its whole object, the cab camera by switching
/// only its camera component.
/// </summary>
public sealed class camerakontrolondis : Component, ICheckedSettings
{
    const string SecondCameraName = "oncamera";

    /// <summary>The main camera's object, hidden while the cab camera is in use.</summary>
    public SceneObject? anacamera;
    /// <summary>Tap counter: 0 the main camera is in use, 1 the cab camera.</summary>
    public int degertik;

    ScreenTexture? _element;

    public (string Field, string Problem)? CheckSettings(Engine.Game game) =>
        anacamera is null ? (nameof(anacamera), "must name the main camera's object")
        : Object.GetComponent<ScreenTexture>() is null ? (nameof(camerakontrolondis), "must sit on an object with a ScreenTexture (the button)")
        : null;

    protected override void OnSceneStart() => _element = GetComponent<ScreenTexture>();

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (input.TouchCount == 0) return;
        var element = _element!;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase != TouchPhase.Began || !element.HitTest(t.Position)) continue;
            int old = degertik;
            degertik++;
            if (old == 1)
            {
                anacamera!.SetActive(true);
                SecondCamera().Enabled = false;
                degertik = 0;
            }
            else if (old == 0)
            {
                anacamera!.SetActive(false);
                SecondCamera().Enabled = true;
            }
        }
    }

    Camera SecondCamera() =>
        Game.Scenes.Find(SecondCameraName)?.GetComponent<Camera>()
        ?? throw new InvalidOperationException($"{this}: the scene has no active object named '{SecondCameraName}' with a Camera.");
}
