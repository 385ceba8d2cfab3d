using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Physics;

namespace CargoHauler.Game.Aids;

/// <summary>
/// Brings the parking aids into every scene with a car controller as it loads, so scene files do not name them: on
/// the scene's first controller the guide lines, the parking sensors, the coupling message and the hint on backing a
/// trailer, on its dashboard the jack-knife light, and on the cab camera ("oncamera") its view. A scene that already
/// holds one keeps its own.
/// </summary>
public static class AidsSetup
{
    public const string CabCameraName = "oncamera";

    public static void Attach(Engine.Game game) => game.Scenes.SceneLoaded += scene =>
    {
        CarController? car = null;
        DashBoard? dashboard = null;
        bool lines = false, sensor = false, message = false, light = false, cab = false, hint = false;
        var all = scene.Components;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case GuideLines: lines = true; break;
                case ProximitySensor: sensor = true; break;
                case CouplingMessage: message = true; break;
                case BackingHint: hint = true; break;
                case JackknifeLight: light = true; break;
                case CabView: cab = true; break;
                case CarController c: car ??= c; break;
                case DashBoard d: dashboard ??= d; break;
            }
        }
        if (!cab)
        {
            foreach (var o in scene.AllObjects)
                if (o.Name == CabCameraName && o.GetComponent<Camera>() != null) { o.AddComponent<CabView>(); break; }
        }
        if (car is null) return;
        var hitch = car.GetComponent<TrailerHitch>();
        if (!lines) car.Object.AddComponent<GuideLines>().car = car;
        if (!sensor) car.Object.AddComponent<ProximitySensor>().car = car;
        if (hitch is null) return;
        if (!message) car.Object.AddComponent<CouplingMessage>().hitch = hitch;
        if (!hint) car.Object.AddComponent<BackingHint>().car = car;
        if (!light && dashboard != null)
        {
            var l = dashboard.Object.AddComponent<JackknifeLight>();
            l.dashboard = dashboard;
            l.hitch = hitch;
        }
    };
}
