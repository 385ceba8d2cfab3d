/*
 * Writes small JSON scenes into the scenes folder, loads them through a headless host, and checks
 * either the wired controls or the text of the load error. A test passes only the objects it is
 * about; Load puts the shared Parts in front of them, so names such as Label, Gas or Light can be
 * referred to without being declared again. A scene that loads hands its host to the test, which
 * must dispose it.
 */
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Driving;

namespace CargoHauler.Game.Tests.Driving;

/// <summary>The controls written as scene data: the buttons as records naming their elements, and a control whose
/// scene leaves out what it needs failing the load with the object and field.</summary>
public sealed class DrivingSceneFileTests
{
    /// <summary>
    /// The list ends in a comma, so whatever follows must start with an object and must not end in
    /// a comma, or the JSON breaks.
    /// </summary>
    const string Parts = """
        { "name": "Label", "components": [ { "type": "ScreenLabel", "text": "0" } ] },
        { "name": "Gas", "components": [ { "type": "ScreenTexture", "texture": "DriveThrottle" } ] },
        { "name": "Hand", "components": [ { "type": "ScreenTexture", "texture": "DriveHandbrakeOff" } ] },
        { "name": "Cam", "components": [ { "type": "ScreenTexture", "texture": "DriveCamera" } ] },
        { "name": "Light", "active": false },
        { "name": "Main Camera", "components": [ { "type": "Camera" } ] },
        """;

    static HeadlessHost Load(string name, string objects)
    {
        // The file is named after the scene because Start looks it up by that name. Two cases
        // sharing a name would overwrite each other's file.
        File.WriteAllText(Path.Combine(PrefabTruckScene.ScenesFolder, name + ".json"), "{ \"objects\": [ " + Parts + objects + " ] }");
        var host = new HeadlessHost(new JsonSceneSource(PrefabTruckScene.ScenesFolder, GameSetup.ComponentAssemblies), configure: GameSetup.Configure);
        // When the start fails no caller ever receives the host, so it is disposed here; the bare
        // throw passes the same exception on to the test.
        try { return host.Start(name); }
        catch { host.Dispose(); throw; }
    }

    [Fact]
    public void A_scene_file_wires_the_buttons_by_element_name_with_the_default_alphas()
    {
        using var host = Load("controls_ok", """
            { "name": "Wheel", "components": [ { "type": "kontrolmobile", "kol": "Label", "wheelTexture": "DriveWheel", "maximumAngle": 450 } ] },
            { "name": "Truck", "components": [ { "type": "Drivetrain" }, { "type": "MobileCarController", "volante": "Label",
                "throttleButton": { "texture": "Gas" }, "handbrakeButton": { "texture": "Hand", "alphaButtonDown": 0.5 } } ] }
            """);
        var car = host.Game.Scenes.FindComponent<MobileCarController>()!;
        Assert.Same(host.Game.Scenes.Find("Gas")!.GetComponent<ScreenTexture>(), car.throttleButton!.texture);
        Assert.Equal((0.2f, 0.3f), (car.throttleButton.alphaButtonDown, car.throttleButton.alphaButtonReleased));
        // The scene sets only the pressed alpha of the handbrake, so the released one keeps its
        // default of 0.3.
        Assert.Equal((0.5f, 0.3f), (car.handbrakeButton!.alphaButtonDown, car.handbrakeButton.alphaButtonReleased));
        // A button absent from the scene stays null and does not fail the load, unlike the fields
        // in the cases below.
        Assert.Null(car.brakeButton);
        Assert.Equal(450f, host.Game.Scenes.FindComponent<kontrolmobile>()!.maximumAngle);
    }

    /// <summary>
    /// Each case leaves out one needed thing and gives the part of the message that must name it.
    /// In the last case Parts does hold a Main Camera, yet the load still fails: the field has to
    /// be written in the scene.
    /// </summary>
    [Theory]
    [InlineData("no_label", """{ "name": "Wheel", "components": [ { "type": "kontrolmobile", "wheelTexture": "DriveWheel" } ] }""", "object 'Wheel', component kontrolmobile, field 'kol'")]
    [InlineData("no_wheel_picture", """{ "name": "Wheel", "components": [ { "type": "kontrolmobile", "kol": "Label" } ] }""", "field 'wheelTexture'")]
    [InlineData("no_volante", """{ "name": "Truck", "components": [ { "type": "MobileCarController" } ] }""", "component MobileCarController, field 'volante'")]
    [InlineData("no_light", """{ "name": "Hand2", "components": [ { "type": "ScreenTexture" }, { "type": "elfreni", "elfrenion": "DriveHandbrakeOn", "elfrenioff": "DriveHandbrakeOff" } ] }""", "component elfreni, field 'far'")]
    [InlineData("no_button", """{ "name": "Hand2", "components": [ { "type": "elfreni", "elfrenion": "DriveHandbrakeOn", "elfrenioff": "DriveHandbrakeOff", "far": "Light" } ] }""", "must sit on an object with a ScreenTexture")]
    [InlineData("no_main_camera", """{ "name": "Cam2", "components": [ { "type": "ScreenTexture" }, { "type": "camerakontrolondis" } ] }""", "component camerakontrolondis, field 'anacamera'")]
    public void A_control_missing_what_it_needs_fails_the_scene_naming_the_object_and_field(string name, string objects, string message)
    {
        // The Dispose runs only if the load unexpectedly succeeds, so that a failing test does not
        // leave its host open.
        var e = Assert.Throws<SceneLoadException>(() => Load(name, objects).Dispose());
        Assert.Contains(message, e.Message);
    }
}
