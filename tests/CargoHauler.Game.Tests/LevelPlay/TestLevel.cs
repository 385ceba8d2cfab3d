using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Layout;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Physics;
using EngineGame = CargoHauler.Engine.Game;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>
/// A level scene built in code: the controller with every object it names, the result panel with its three
/// buttons laid out by their roles, and a vehicle object (a plain one unless given) carrying the target-and-crash
/// script. Targets, walls and
/// a moving body are added per test.
/// </summary>
internal sealed class TestLevel
{
    public required LevelManager Manager { get; init; }
    public required arabacarpma Vehicle { get; init; }
    public required SceneObject Controls { get; init; }
    public required SceneObject Results { get; init; }
    public required SceneObject NextButton { get; init; }
    public required SceneObject CameraButton { get; init; }
    public required SceneObject PauseButton { get; init; }
    public required SceneObject Interstitial { get; init; }

    public string Message => Manager.resultLabel.text;
    public string? StarsTexture => Manager.starsResult.texture?.Name;

    public static TestLevel Build(EngineGame g, int time = 30, int threeStars = 0, int twoStars = 0, bool trailer = false,
        bool adObject = true, SceneObject? vehicle = null)
    {
        // The vehicle's script comes first in the frame, so a button pressed after a win has the last word.
        var carpma = (vehicle ?? g.Scenes.CreateObject("Truck")).AddComponent<arabacarpma>();
        var controls = g.Scenes.CreateObject("Controls");
        var camera = g.Scenes.CreateObject("CameraButton");
        var pause = g.Scenes.CreateObject("PauseButton");
        var results = g.Scenes.CreateObject("Results");
        var interstitial = g.Scenes.CreateObject("Interstitial");
        interstitial.SetActive(false);
        var next = Button(g, results, "NextButton", Boton.siguiente, adObject ? interstitial : null);
        Button(g, results, "MenuButton", Boton.menu, adObject ? interstitial : null);
        Button(g, results, "RetryButton", Boton.repetir, adObject ? interstitial : null);
        var stars = g.Scenes.CreateObject("Stars", results).AddComponent<ScreenTexture>();
        var message = Label(g, "ResultLabel", results);
        results.SetActive(false);

        var manager = g.Scenes.CreateObject("Level").AddComponent<LevelManager>();
        manager.time = time;
        manager.timeFor3Stars = threeStars;
        manager.timeFor2Stars = twoStars;
        manager.romorkgereklimi = trailer;
        manager.GUIGameControls = controls;
        manager.GUIResults = results;
        manager.tcamera = camera;
        manager.tpause = pause;
        manager.GUIButtonNextLevel = next;
        manager.TimerLabel = Label(g, "TimerLabel");
        manager.TimerLabel.text = "--";
        manager.GUITask = Label(g, "TaskLabel");
        manager.starsResult = stars;
        manager.resultLabel = message;

        carpma.levelManager = manager;
        carpma.guiscore = Label(g, "TargetsLabel");

        return new TestLevel
        {
            Manager = manager, Vehicle = carpma, Controls = controls, Results = results, NextButton = next,
            CameraButton = camera, PauseButton = pause, Interstitial = interstitial,
        };
    }

    static ScreenLabel Label(EngineGame g, string name, SceneObject? parent = null) =>
        g.Scenes.CreateObject(name, parent).AddComponent<ScreenLabel>();

    static SceneObject Button(EngineGame g, SceneObject parent, string name, Boton role, SceneObject? ad)
    {
        var o = g.Scenes.CreateObject(name, parent);
        o.AddComponent<ScreenTexture>();
        var b = o.AddComponent<BotonesResultado>();
        b.tipoBoton = role;
        b.reklamgosterr = ad;
        return o;
    }

    /// <summary>A target zone: a trigger box, tagged "gec" unless told otherwise.</summary>
    public static SceneObject Target(EngineGame g, string name, float z, string tag = arabacarpma.Target) =>
        ColliderFactory.Trigger(g, name, new Vector3(0, 1, z), new Vector3(4, 2, 2), tag).Object;

    /// <summary>Makes the vehicle a floating box (no gravity, no drag) that the test sets moving along -Z.</summary>
    public RigidBody MakeBody()
    {
        var body = Vehicle.Object.AddComponent<RigidBody>();
        body.mass = 1000;
        body.useGravity = false;
        Vehicle.Object.Transform.Position = new Vector3(0, 1, 0);
        Vehicle.Object.AddComponent<BoxCollider>().size = new Vector3(2, 1.5f, 4);
        return body;
    }
}

/// <summary>Remembers the names of the colliders its object began touching.</summary>
internal sealed class CollisionNames : Component
{
    public readonly List<string> Begins = new();
    protected override void OnCollisionBegin(in Contact contact) => Begins.Add(contact.OtherName);
}

internal static class LevelHosts
{
    /// <summary>A headless game with the game's own setup (physics, textures) on code-built scenes.</summary>
    public static HeadlessHost Host(this CodeSceneSource scenes, RuntimePlatform platform = RuntimePlatform.Android,
        int width = 1280, int height = 720) =>
        new(scenes, platform, width: width, height: height, configure: GameSetup.Configure);

    /// <summary>A single scene under <paramref name="name"/>, started.</summary>
    public static HeadlessHost Start(string name, Action<EngineGame> build, RuntimePlatform platform = RuntimePlatform.Android) =>
        new CodeSceneSource().Add(name, build).Host(platform).Start(name);

    public static void RunUntil(this HeadlessHost host, Func<bool> done, float maxSeconds)
    {
        for (int i = 0; i < maxSeconds / host.FrameTime && !done(); i++) host.Frame();
    }

    public static string Store(this HeadlessHost host, string key) => host.Game.Preferences.GetString(key, "<missing>");
}
