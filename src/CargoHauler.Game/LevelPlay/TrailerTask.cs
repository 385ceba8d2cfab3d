using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// The task of a trailer level: the parking targets wait, hidden, until the truck has coupled the trailer. Until then
/// a marker under the kingpin carries the target tag (with a name the truck does not remove on contact), so the
/// level is not won with the truck alone. When the trailer couples the marker goes and the parking targets appear.
/// </summary>
public sealed class TrailerTask : Component, ICheckedSettings
{
    /// <summary>The trailer to couple; any trailer when not set.</summary>
    public Trailer? trailer;
    /// <summary>The target under the kingpin, counted until the trailer couples.</summary>
    public SceneObject kingpinTarget = null!;
    /// <summary>The parking targets' object, inactive in the scene and shown when the trailer couples.</summary>
    public SceneObject parkingTargets = null!;

    PhysicsWorld? _physics;
    readonly Action<TrailerCoupling> _coupled;

    public TrailerTask() { _coupled = Coupled; }

    /// <summary>The trailer has been coupled in this level.</summary>
    public bool Done { get; private set; }

    public (string Field, string Problem)? CheckSettings(Engine.Game game) =>
        kingpinTarget is null ? (nameof(kingpinTarget), "must name the target under the kingpin")
        : kingpinTarget.Tag != arabacarpma.Target ? (nameof(kingpinTarget), $"'{kingpinTarget.Name}' must carry the tag \"{arabacarpma.Target}\", or the level is won before the trailer couples")
        : kingpinTarget.Name.Contains(arabacarpma.Target, StringComparison.Ordinal) ? (nameof(kingpinTarget), $"'{kingpinTarget.Name}' has \"{arabacarpma.Target}\" in its name, so the truck would remove it on contact")
        : parkingTargets is null ? (nameof(parkingTargets), "must name the object holding the parking targets")
        : null;

    protected override void OnSceneStart()
    {
        _physics = PhysicsWorld.Of(Game);
        if (_physics != null) _physics.TrailerCoupled += _coupled;
    }

    protected override void OnDestroyed()
    {
        if (_physics != null) _physics.TrailerCoupled -= _coupled;
        _physics = null;
    }

    void Coupled(TrailerCoupling pair)
    {
        if (Done || (trailer != null && pair.Trailer != trailer)) return;
        Done = true;
        // Shown before the marker goes (at the end of the frame), so the count of targets never passes through zero.
        parkingTargets.SetActive(true);
        if (!kingpinTarget.Destroyed) Game.Scenes.Destroy(kingpinTarget);
    }
}
