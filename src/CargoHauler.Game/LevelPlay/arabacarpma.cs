using System.Numerics;
using CargoHauler.Engine;

namespace CargoHauler.Game.LevelPlay;

#pragma warning disable CS8981 // the game's component names are lower case by design

/// <summary>
/// On the vehicle: removes each target zone it stays in, shows how many are left, reports the win when none is left
/// and a crash into a wall or water, and can show a rising "+ 100" label. A vehicle the physics took out of the
/// world (it fell below it, or its motion broke down) has crashed too.
/// <para>The win is reported already in the physics step that takes the last target (and again in every frame while
/// none is left), so the seconds it is won with follow from the run itself, not from where the frames fell.</para>
/// </summary>
public sealed class arabacarpma : Component, ICheckedSettings
{
    /// <summary>The level controller of the scene.</summary>
    public LevelManager levelManager = null!;
    /// <summary>Shows the number of targets left.</summary>
    public ScreenLabel guiscore = null!;
    /// <summary>Fade counter of the label.</summary>
    public float GetHitEffect;
    /// <summary>Vertical position of the label in GUI pixels from the top of the screen.</summary>
    public float targY;
    /// <summary>World position of the vehicle at scene start.</summary>
    public Vector3 PointPosition;
    /// <summary>The label is shown (a scene setting).</summary>
    public bool drm;

    /// <summary>Tag of a target still to be reached, and the part of a name that the vehicle removes on contact.</summary>
    public const string Target = "gec";
    public const string Wall = "duvar";
    public const string Water = "su";
    public const string Crashed = "Crashed !!";

    LevelManager.ClassWide _shared = null!;
    Physics.RigidBody? _body;

    public (string Field, string Problem)? CheckSettings(Engine.Game game) =>
        levelManager is null ? (nameof(levelManager), "must name an object with a LevelManager")
        : guiscore is null ? (nameof(guiscore), "must name an object with a ScreenLabel")
        : null;

    protected override void OnCreated() => _shared = LevelManager.ClassWide.Of(Game);

    protected override void OnSceneStart()
    {
        PointPosition = Transform.Position;
        _body = GetComponent<Physics.RigidBody>();
        targY = Game.Screen.Height / 2;
        guiscore.text = DecimalText.Of(Game.Scenes.CountWithTag(Target));
    }

    protected override void OnScreenResized() => targY = Game.Screen.Height / 2;

    protected override void OnTriggerStay(in Contact contact)
    {
        if (!contact.OtherName.Contains(Target, StringComparison.Ordinal)) return;
        var scenes = Game.Scenes;
        scenes.Destroy(contact.Other);
        if (scenes.CountWithTag(Target, countMarked: false) == 0) levelManager.Win();
    }

    protected override void OnPhysicsStep()
    {
        if (_body?.LeftWorld != null && !_shared.gameEnded) levelManager.GameOver(Crashed);
    }

    protected override void OnCollisionBegin(in Contact contact)
    {
        string name = contact.OtherName;
        if ((name == Wall || name == Water) && !_shared.gameEnded) levelManager.GameOver(Crashed);
    }

    protected override void OnFrame()
    {
        int left = Game.Scenes.CountWithTag(Target);
        guiscore.text = DecimalText.Of(left);
        // Again in every frame while nothing is left, whether or not the level has ended.
        if (left == 0) levelManager.Win();
    }

    protected override void OnGui()
    {
        if (!drm) return;
        if (PointLabel.Fade(this, PointPosition, ref GetHitEffect) is not float x) return;
        Game.Gui.Label(new RectF(x - 10, targY - 2, 120, 120), PointLabel.Text);
    }
}

/// <summary>The "+ 100" label that <see cref="arabacarpma"/> and <see cref="Point"/> draw over a point of the world.</summary>
internal static class PointLabel
{
    public const string Text = "+ 100";

    /// <summary>Advances the fade and sets the GUI colour for this pass; the label's left edge plus 10 (the point's
    /// horizontal screen position), or null when no camera shows the world.</summary>
    public static float? Fade(Component owner, Vector3 point, ref float hitEffect)
    {
        var game = owner.Game;
        var camera = Camera.Main(game);
        hitEffect += 30f * game.Time.FrameTime;
        // Opaque while the counter is at most 50, gone once it passes 57.
        game.Gui.Color = Color.White.WithAlpha((hitEffect - 50f) / -7f + 1f);
        return camera?.WorldToScreenPoint(point).X;
    }
}
