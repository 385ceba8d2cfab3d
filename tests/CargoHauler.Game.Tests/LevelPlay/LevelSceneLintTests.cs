/*
 * Loads the content's level scenes one by one and checks that each holds what the game code finds
 * by name, tag or component. The level names come from the content itself, so a scene with the
 * level prefix is checked without being listed here, and a separate test ties the set of names to
 * GameManager.LevelCount. The main test first checks the scene as loaded, then runs a frame and
 * casts rays into the physics world, and ends with the gates and the trailer task.
 */
using CargoHauler.Engine;
using CargoHauler.Game.Driving;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Game.Look;
using CargoHauler.Physics;
using Barrier = CargoHauler.Game.LevelPlay.Barrier;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>What every level scene of the content must hold: the objects the game looks up while it runs, at least
/// one target, a driving line, walls and water that crash the truck, gates that move, and for a trailer level a
/// task that keeps the bays hidden until the trailer couples.</summary>
public sealed class LevelSceneLintTests
{
    static IEnumerable<string> LevelNames() =>
        TestContent.Scenes().SceneNames.Where(n => n.StartsWith(Game.LevelPlay.LevelScenes.LevelPrefix, StringComparison.Ordinal));

    /// <summary>
    /// Public and static because MemberData reads it by name. Inside this class it hides the game's
    /// LevelScenes type, which is why that type is written with its namespace.
    /// </summary>
    public static TheoryData<string> LevelScenes() => new(LevelNames());

    /// <summary>
    /// Both lists are sorted as text, so level_10 comes before level_2 on either side. Only the set
    /// of names counts: a gap, a surplus level or a different number format fails.
    /// </summary>
    [Fact]
    public void The_game_has_fifteen_levels_numbered_from_one() =>
        Assert.Equal(Enumerable.Range(1, GameManager.LevelCount).Select(n => Game.LevelPlay.LevelScenes.Level(n)).Order(),
            LevelNames().Order());

    [Theory, MemberData(nameof(LevelScenes))]
    public void A_level_scene_holds_what_the_game_looks_up(string name)
    {
        using var host = TestContent.Host().Start(name);
        var scenes = host.Game.Scenes;
        // Includes inactive objects, which the trailer checks need, since the bays start hidden.
        var all = host.Game.Scenes.Current.AllObjects;

        Assert.NotNull(Camera.Main(host.Game));
        Assert.NotNull(scenes.Find("oncamera")?.GetComponent<Camera>());
        Assert.NotNull(scenes.FindIncludingInactive("ResultLabel")?.GetComponent<ScreenLabel>());
        var level = Assert.Single(all.SelectMany(o => o.Components).OfType<LevelManager>());
        var truck = scenes.Find("Truck")!;
        var carpma = truck.GetComponent<arabacarpma>();
        Assert.NotNull(carpma);
        Assert.Same(level, carpma.levelManager);
        Assert.NotNull(truck.GetComponent<MobileCarController>());
        Assert.NotNull(level.GUIGameControls.GetComponentInChildren<kontrolmobile>());
        // The strict order keeps each star result within reach. With a clock of 60 and limits of
        // 40 and 20, a win with 40 or more left earns three stars, 20 to 39 two, and less than 20
        // one.
        Assert.True(level.time > level.timeFor3Stars && level.timeFor3Stars > level.timeFor2Stars && level.timeFor2Stars > 0,
            $"clock {level.time}, three stars from {level.timeFor3Stars}, two from {level.timeFor2Stars}");
        Assert.NotEmpty(Assert.Single(all.SelectMany(o => o.Components).OfType<AutopilotPath>()).points);

        var targets = all.Where(o => o.Tag == arabacarpma.Target).ToList();
        Assert.NotEmpty(targets);
        // The trigger box is asked only of targets whose name also contains the tag's text; others
        // carry the tag alone.
        foreach (var t in targets.Where(t => t.Name.Contains(arabacarpma.Target, StringComparison.Ordinal)))
            Assert.True(t.GetComponent<BoxCollider>() is { isTrigger: true }, $"target '{t.Name}' has no trigger box");

        foreach (var wall in all.Where(o => o.Name == arabacarpma.Wall))
        {
            var box = wall.GetComponent<BoxCollider>();
            Assert.True(box is { isTrigger: false }, "a wall without a solid box");
            // Measures the thinner of the two horizontal sides in the box's own units; its height
            // does not count.
            Assert.True(MathF.Min(box!.size.X, box.size.Z) >= 0.2f, $"a wall {box.size} is thinner than 20 cm");
        }
        foreach (var water in all.Where(o => o.Name == arabacarpma.Water))
            Assert.True(water.GetComponent<BoxCollider>() is { isTrigger: false, ignoredByWheels: true }, "water the wheels stand on, or that never collides");
        // Wherever a wall or water is drawn, the world holds a collider by the name the crash rule looks for.
        host.Frame();
        var physics = PhysicsWorld.Of(host.Game)!;
        foreach (var drawn in all.SelectMany(o => o.Components).OfType<MeshRenderer>().Where(r => r.IsActiveAndEnabled && r.texture?.Name is WorldTextures.Wall or WorldTextures.Water))
        {
            string expected = drawn.texture!.Name == WorldTextures.Wall ? arabacarpma.Wall : arabacarpma.Water;
            var t = drawn.Transform;
            // The middle of the drawn box's upper face, in world space. The ray starts 2 m above
            // it and runs 2.5 m down, so with the face at height 1 it goes from 3 to 0.5. A
            // collider lying more than half a metre too low is missed, and one hanging over the
            // face is met first and fails the name check.
            var top = t.TransformPoint(drawn.offset + new System.Numerics.Vector3(0, drawn.size.Y / 2, 0));
            bool hit = physics.Raycast(top + new System.Numerics.Vector3(0, 2, 0), -System.Numerics.Vector3.UnitY, 2.5f, out var found);
            Assert.True(hit && found.Object.Name == expected,
                $"'{drawn.Object.Name}' is drawn as {drawn.texture.Name} at {top}, but the crash rule meets {(hit ? $"'{found.Object.Name}'" : "nothing")} there");
        }
        foreach (var gate in all.SelectMany(o => o.Components).OfType<Barrier>())
        {
            // Only the two named clips are required, and a gate may hold others.
            var clips = gate.barrierTube.GetComponent<Animation>()!.clips.Select(c => c.name).ToList();
            Assert.Contains(Barrier.UpClip, clips);
            Assert.Contains(Barrier.DownClip, clips);
        }

        // SingleOrDefault throws on a second task, so a level has one or none, and the next check
        // ties its presence to the level's trailer setting in both directions.
        var task = all.SelectMany(o => o.Components).OfType<TrailerTask>().SingleOrDefault();
        Assert.Equal(level.romorkgereklimi, task != null);
        if (task != null)
        {
            // Until the trailer couples only the marker under the kingpin counts, and the truck cannot remove it.
            Assert.False(task.parkingTargets.ActiveSelf);
            // ActiveInHierarchy matters here: a bay may be active itself and still be hidden by
            // its inactive parent.
            Assert.Equal([task.kingpinTarget], targets.Where(t => t.ActiveInHierarchy));
            // Without a target among the hidden bays, none would be left once the kingpin marker
            // is gone, and coupling alone would win the level.
            Assert.Contains(targets, t => Under(t, task.parkingTargets));
        }
    }

    /// <summary>
    /// Climbs from the parent to the root, so it finds an ancestor at any depth, and an object does
    /// not count as being under itself.
    /// </summary>
    static bool Under(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
