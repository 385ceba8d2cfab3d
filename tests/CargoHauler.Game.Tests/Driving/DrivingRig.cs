using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Driving;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Driving;

/// <summary>What a driving scene of the rig holds.</summary>
internal sealed class RigOptions
{
    public int Width = 1280, Height = 720;
    /// <summary>The steering wheel writes the label; without it the label keeps what the test puts there.</summary>
    public bool Wheel = true;
    public bool Desktop;
    /// <summary>The truck from the prefab on a ground, with the physics running; otherwise a drivetrain alone.</summary>
    public bool Physics;
    public int CameraCounter;
    /// <summary>More of the scene, built last.</summary>
    public Action<DrivingRig>? Extra;
}

/// <summary>
/// The driving controls in a small scene built in code: the steering label and wheel, the five buttons in the
/// bottom-right corner, the handbrake look and its light, the camera button with the main and cab cameras, the truck
/// with <see cref="MobileCarController"/>, and on request the desktop driving.
/// </summary>
internal sealed class DrivingRig : IDisposable
{
    static readonly Color Tint = new(1f, 0.5f, 0.25f, 1f);
    int _nextFinger = 1;

    public DrivingRig(RigOptions? options = null)
    {
        var o = options ?? new RigOptions();
        ISceneSource source = o.Physics ? new PrefabTruckScene("drive", (g, s) => Build(g, o, s)) : new CodeSceneSource().Add("drive", g => Build(g, o, null));
        Host = new HeadlessHost(source, width: o.Width, height: o.Height, configure: GameSetup.Configure);
        Host.Start("drive");
        // The first frame runs the start hooks: the wheel is laid out, the desktop driving listens.
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public Engine.Game Game => Host.Game;
    public ScriptedInput Input => Host.Input;
    public ScreenLabel Label { get; private set; } = null!;
    public kontrolmobile? Wheel { get; private set; }
    public MobileCarController Car { get; private set; } = null!;
    public Drivetrain Drivetrain => Car.drivetrain!;
    public TouchButton Throttle { get; private set; } = null!;
    public TouchButton Brake { get; private set; } = null!;
    public TouchButton Handbrake { get; private set; } = null!;
    public TouchButton GearUp { get; private set; } = null!;
    public TouchButton GearDown { get; private set; } = null!;
    public ScreenTexture CameraButton { get; private set; } = null!;
    public elfreni HandbrakeLook { get; private set; } = null!;
    public SceneObject HandbrakeLight { get; private set; } = null!;
    public camerakontrolondis CameraToggle { get; private set; } = null!;
    public SceneObject MainCamera { get; private set; } = null!;
    public Camera CabCamera { get; private set; } = null!;
    public DesktopDriving? Desktop { get; private set; }

    void Build(Engine.Game g, RigOptions o, Scene? prefabScene)
    {
        var scenes = g.Scenes;
        Label = scenes.CreateObject("SteeringLabel").AddComponent<ScreenLabel>();
        Label.text = "0";
        if (o.Wheel)
        {
            Wheel = scenes.CreateObject("Wheel").AddComponent<kontrolmobile>();
            Wheel.kol = Label;
            Wheel.wheelTexture = g.Textures.Load(DrivingTextures.Wheel);
        }

        MainCamera = scenes.CreateObject("Main Camera");
        MainCamera.Tag = "MainCamera";
        MainCamera.AddComponent<Camera>();
        var cab = scenes.CreateObject("oncamera");
        CabCamera = cab.AddComponent<Camera>();
        CabCamera.Enabled = false;

        Throttle = Button(g, "Throttle", new RectF(-170, 20, 150, 220));
        Brake = Button(g, "Brake", new RectF(-340, 20, 150, 150));
        Handbrake = Button(g, "Handbrake", new RectF(-510, 20, 150, 150));
        GearUp = Button(g, "GearUp", new RectF(-170, 420, 150, 150));
        GearDown = Button(g, "GearDown", new RectF(-170, 260, 150, 150));

        HandbrakeLight = scenes.CreateObject("HandbrakeLight");
        HandbrakeLight.SetActive(false);
        HandbrakeLook = Handbrake.texture!.Object.AddComponent<elfreni>();
        HandbrakeLook.elfrenion = g.Textures.Load(DrivingTextures.HandbrakeOn);
        HandbrakeLook.elfrenioff = g.Textures.Load(DrivingTextures.HandbrakeOff);
        HandbrakeLook.far = HandbrakeLight;
        Handbrake.texture.texture = HandbrakeLook.elfrenioff;

        var camButton = scenes.CreateObject("CameraButton");
        CameraButton = camButton.AddComponent<ScreenTexture>();
        CameraButton.texture = g.Textures.Load(DrivingTextures.Camera);
        CameraButton.anchor = new Vector2(1, 1);
        CameraButton.pixelInset = new RectF(-130, -130, 110, 110);
        CameraToggle = camButton.AddComponent<camerakontrolondis>();
        CameraToggle.anacamera = MainCamera;
        CameraToggle.degertik = o.CameraCounter;

        SceneObject truck;
        if (prefabScene != null)
        {
            truck = prefabScene.AllObjects.Single(x => x.Name == "Truck");
        }
        else
        {
            truck = scenes.CreateObject("Truck");
            truck.AddComponent<Drivetrain>().transmission = Transmission.Manual;
        }
        Car = truck.AddComponent<MobileCarController>();
        Car.drivetrain = truck.GetComponent<Drivetrain>();
        Car.volante = Label;
        Car.throttleButton = Throttle;
        Car.brakeButton = Brake;
        Car.handbrakeButton = Handbrake;
        Car.gearUpButton = GearUp;
        Car.gearDownButton = GearDown;

        if (o.Desktop) Desktop = scenes.CreateObject("Desktop").AddComponent<DesktopDriving>();
        o.Extra?.Invoke(this);
    }

    static TouchButton Button(Engine.Game g, string name, RectF inset)
    {
        var element = g.Scenes.CreateObject(name).AddComponent<ScreenTexture>();
        element.anchor = new Vector2(1, 0);
        element.pixelInset = inset;
        element.color = Tint;
        element.texture = g.Textures.Load(DrivingTextures.Throttle);
        return new TouchButton { texture = element };
    }

    /// <summary>A point on no control.</summary>
    public static readonly Vector2 Beside = new(640, 360);

    /// <summary>A phase by its letter: b began, m moved, s stationary, e ended, c cancelled.</summary>
    public static TouchPhase Phase(char p) => p switch
    {
        'b' => TouchPhase.Began, 'm' => TouchPhase.Moved, 's' => TouchPhase.Stationary, 'e' => TouchPhase.Ended,
        'c' => TouchPhase.Canceled, _ => throw new ArgumentException($"no phase '{p}'"),
    };

    /// <summary>The centre of a button, in touch coordinates.</summary>
    public static Vector2 Centre(TouchButton b) => b.texture!.ScreenRect.Center;

    /// <summary>A finger id not used yet in this rig.</summary>
    public int NewFinger() => _nextFinger++;

    /// <summary>One frame with these touches (finger ids 1 and up).</summary>
    public void Frame(params Touch[] touches)
    {
        Input.SetTouches(touches);
        Host.Frame();
    }

    /// <summary>Asks the controller for its inputs as the package would, on the current frame's touches.</summary>
    public (float Throttle, float Brake, float Steer, float Handbrake, int TargetGear) Ask()
    {
        Car.GetInput(out float t, out float b, out float s, out float h, out float clutch, out bool start, out int gear);
        Assert.Equal(0f, clutch);
        Assert.False(start);
        return (t, b, s, h, gear);
    }

    /// <summary>Alphas of the throttle, brake, handbrake, gear-up and gear-down elements.</summary>
    public (float, float, float, float, float) Alphas() =>
        (Throttle.texture!.color.A, Brake.texture!.color.A, Handbrake.texture!.color.A, GearUp.texture!.color.A, GearDown.texture!.color.A);

    public void Dispose() => Host.Dispose();
}

/// <summary>A scene file holding the ground and the truck from the game's own prefab, then more built in code.</summary>
internal sealed class PrefabTruckScene : ISceneSource
{
    const string SceneText = """
        { "objects": [
          { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [300, 1, 300] } ] },
          { "name": "Truck", "prefab": "truck", "position": [0, 0, 0] }
        ] }
        """;

    static readonly Lazy<string> Folder = new(() =>
    {
        // A content folder of our own beside the test binaries: this scene, and the game's prefabs.
        var root = Path.Combine(AppContext.BaseDirectory, "driving-content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        foreach (var f in Directory.GetFiles(Path.Combine(TestContent.Root, "prefabs")))
            File.Copy(f, Path.Combine(root, "prefabs", Path.GetFileName(f)), overwrite: true);
        File.WriteAllText(Path.Combine(root, "scenes", "truck_on_ground.json"), SceneText);
        return Path.Combine(root, "scenes");
    });

    readonly string _name;
    readonly Action<Engine.Game, Scene> _more;
    readonly JsonSceneSource _json = new(Folder.Value, GameSetup.ComponentAssemblies);

    /// <summary>The scenes folder of that content, for tests that write scene files of their own.</summary>
    public static string ScenesFolder => Folder.Value;

    public PrefabTruckScene(string name, Action<Engine.Game, Scene> more) { _name = name; _more = more; }

    public bool Exists(string name) => name == _name;

    public void Build(Engine.Game game, Scene scene, string name)
    {
        _json.Build(game, scene, "truck_on_ground");
        _more(game, scene);
    }
}
