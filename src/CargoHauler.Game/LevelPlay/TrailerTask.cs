using CargoHauler.Engine;
using CargoHauler.Physics;

namespace CargoHauler.Game.LevelPlay;

/// <summary>
/// The task of a trailer level: the parking targets wait, hidden, until the truck has coupled the trailer. Until then
/// a marker under the kingpin carries the target tag (with a name the truck does not remove on contact), so the
/// level is not won with the truck alone. When the trailer couples the marker goes and the parking targets appear.
/// The level's task line follows: once the trailer is on it says what is left (park the trailer, or back it into the
/// dock), and if the trailer comes off again it asks for the trailer again; once the level has ended it stays as it was.
/// </summary>
public sealed class TrailerTask : Component, ICheckedSettings
{
    /// <summary>The trailer to couple; any trailer when not set.</summary>
    public Trailer? trailer;
    /// <summary>The target under the kingpin, counted until the trailer couples.</summary>
    public SceneObject kingpinTarget = null!;
    /// <summary>The parking targets' object, inactive in the scene and shown when the trailer couples.</summary>
    public SceneObject parkingTargets = null!;
    /// <summary>The level whose task line follows the trailer; the scene's one when not set.</summary>
    public LevelManager? levelManager;
    /// <summary>The trailer is to be backed into a loading dock: the task line says so once it couples.</summary>
    public bool backIntoDock;

    /// <summary>The task once the trailer is on.</summary>
    public static readonly LanguageText ParkTrailer = new("Task: Park the trailer in the zone", "Gorev: Romork'u park alanina birakmak",
        "Задача: Припаркуйте трейлер в зоне", "Aufgabe: Parken Sie den Trailer in der Zone");

    /// <summary>The task once the trailer is on, in a level that ends at a loading dock.</summary>
    public static readonly LanguageText BackTrailer = new("Task: Back the trailer into the dock", "Gorev: Romork'u geri geri rampaya yanastirmak",
        "Задача: Задним ходом подайте трейлер к рампе", "Aufgabe: Setzen Sie den Trailer rückwärts an die Rampe");

    /// <summary>What the task line says once the trailer is on.</summary>
    public LanguageText TaskWhenCoupled => backIntoDock ? BackTrailer : ParkTrailer;

    PhysicsWorld? _physics;
    readonly Action<TrailerCoupling> _coupled, _uncoupled;

    public TrailerTask()
    {
        _coupled = Coupled;
        _uncoupled = Uncoupled;
    }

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
        levelManager ??= Game.Scenes.FindComponent<LevelManager>();
        _physics = PhysicsWorld.Of(Game);
        if (_physics is null) return;
        _physics.TrailerCoupled += _coupled;
        _physics.TrailerUncoupled += _uncoupled;
    }

    protected override void OnDestroyed()
    {
        if (_physics != null)
        {
            _physics.TrailerCoupled -= _coupled;
            _physics.TrailerUncoupled -= _uncoupled;
        }
        _physics = null;
    }

    bool Ours(TrailerCoupling pair) => trailer is null || pair.Trailer == trailer;

    void ShowTask(LanguageText task)
    {
        var level = levelManager;
        if (level is null || LevelManager.ClassWide.Of(Game).gameEnded) return;
        level.GUITask.text = task.Pick(LanguageText.CodeInForce, level.GUITask.text);
    }

    void Uncoupled(TrailerCoupling pair)
    {
        if (Ours(pair)) ShowTask(LevelManager.TrailerTask);
    }

    void Coupled(TrailerCoupling pair)
    {
        if (!Ours(pair)) return;
        ShowTask(TaskWhenCoupled);
        if (Done) return;
        Done = true;
        // Shown before the marker goes (at the end of the frame), so the count of targets never passes through zero.
        parkingTargets.SetActive(true);
        if (!kingpinTarget.Destroyed) Game.Scenes.Destroy(kingpinTarget);
    }
}
