using System.Numerics;
using CargoHauler.AutopilotTimes;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.LevelPlay;
using CargoHauler.Game.Look;
using CargoHauler.Game.Replays;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Replays;

/// <summary>The ghost of the best run in a level: where it is drawn against the run it shows, that nothing the
/// physics asks can meet it, and when it is not drawn at all.</summary>
public sealed class GhostTests
{
    static HeadlessHost Level(string scene, RunTape? tape, Action<Ghost>? setUp = null)
    {
        var host = TestContent.Host(RuntimePlatform.Desktop);
        host.Start(scene);
        var ghost = host.Game.Scenes.FindComponent<Ghost>()!;
        ghost.Tape = tape;
        setUp?.Invoke(ghost);
        return host;
    }

    /// <summary>Throttle, a bend to the right and straight on again, key by key at the same frames in every run.</summary>
    static void Drive(HeadlessHost host, int frame)
    {
        if (frame == 10) host.Input.KeyDown(Key.W);
        if (frame == 70) host.Input.KeyDown(Key.D);
        if (frame == 140) host.Input.KeyUp(Key.D);
        if (frame == 220) host.Input.KeyUp(Key.W);
    }

    const int Frames = 300;

    static RunTape RecordRun(string scene)
    {
        using var host = TestContent.Host(RuntimePlatform.Desktop);
        host.Start(scene);
        for (int f = 0; f < Frames; f++) { Drive(host, f); host.Frame(); }
        return host.Game.Scenes.FindComponent<RunRecorder>()!.Tape!;
    }

    /// <summary>The ghost's meshes drawn in the last frame: the see-through vehicle meshes other than the lamps' glows.</summary>
    static List<(Mesh Mesh, Matrix4x4 World, SurfaceLook Look, int View)> GhostDraws(HeadlessHost host) =>
        host.Graphics.MeshDraws.Where(d => d.Look.Color.A < 0.999f && VehicleMeshes.Names.Contains(d.Mesh.Name)
            && !d.Mesh.Name.EndsWith(VehicleMeshes.GlowSuffix, StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData("level_1")]
    [InlineData("level_9")]
    public void Shown_its_own_run_again_the_ghost_is_drawn_where_the_truck_is_at_every_frame(string scene)
    {
        var tape = RecordRun(scene);
        Assert.True(tape.PoseCount > 20);
        using var host = Level(scene, tape, g => g.fadeNear = g.fadeFar = 0);
        var truck = host.Game.Scenes.FindComponent<CarController>()!.Transform;
        var ghost = host.Game.Scenes.FindComponent<Ghost>()!;
        float worst = 0;
        int compared = 0;
        for (int f = 0; f < Frames; f++)
        {
            Drive(host, f);
            host.Frame();
            // The recording's last kept pose came a few steps before its end.
            if (f < 3 || ghost.DrawnStep > (tape.PoseCount - 1) * RunTape.PoseEvery) continue;
            var ghostBody = GhostDraws(host).Single(d => d.Mesh.Name == VehicleMeshes.TruckBody && d.View == 0);
            var own = host.Graphics.MeshDraws.First(d => d.Mesh.Name == VehicleMeshes.TruckBody && d.Look.Color.A >= 0.999f);
            worst = MathF.Max(worst, Vector3.Distance(ghostBody.World.Translation, own.World.Translation));
            // Turned the same way: the body's forward axis.
            var ahead = Vector3.TransformNormal(-Vector3.UnitZ, ghostBody.World);
            Assert.True(Vector3.Dot(ahead, Vector3.TransformNormal(-Vector3.UnitZ, own.World)) > 0.999f, $"frame {f}");
            compared++;
        }
        // Between kept poses a tenth of a second apart the ghost runs on straight lines: a few centimetres off at most.
        Assert.True(worst < 0.02f, $"the ghost was {worst:F3} m from the truck");
        Assert.True(Vector3.Distance(truck.Position, tape.PoseAt(0).TruckPosition) > 10, "the run went somewhere");
        Assert.True(compared > Frames - 10);
        Assert.Equal(0, host.Game.Faults.Count);
    }

    /// <summary>A run that stands still at one place for <paramref name="steps"/> steps, facing ahead (-Z).</summary>
    static RunTape StandingAt(Vector3 at, int steps = 3000, bool trailer = false, Vector3 trailerAt = default)
    {
        var tape = new RunTape(steps) { Steps = steps, HasTrailer = trailer, Result = RunResult.Lost, EndPosition = at };
        for (int i = 0; i * RunTape.PoseEvery <= steps; i++)
            tape.AddPose(new RigPose(at, Quaternion.Identity, trailerAt, Quaternion.Identity));
        return tape;
    }

    sealed class ContactLog : Component
    {
        public readonly List<string> Contacts = new();
        protected override void OnCollisionBegin(in Contact contact) => Contacts.Add("collision with " + contact.OtherName);
        protected override void OnTriggerStay(in Contact contact) => Contacts.Add("trigger " + contact.OtherName);
    }

    [Fact]
    public void The_ghost_keeps_the_level_s_pace_at_any_frame_rate_and_stands_still_while_the_game_is_paused()
    {
        var tape = RecordRun("level_1");
        Vector3[] At(float fps)
        {
            using var host = Level("level_1", tape);
            host.FrameTime = 1f / fps;
            var ghost = host.Game.Scenes.FindComponent<Ghost>()!;
            var seen = new Vector3[3];
            for (int second = 1; second <= 3; second++)
            {
                host.RunFor(1f);
                seen[second - 1] = ghost.DrawnPose.TruckPosition;
            }
            // Paused, the level's steps stop, and the ghost with them.
            host.Input.Tap(Key.Escape);
            host.Frame();
            var paused = ghost.DrawnPose.TruckPosition;
            host.RunFor(1f);
            Assert.Equal(0f, host.Game.Time.TimeScale);
            Assert.Equal(paused, ghost.DrawnPose.TruckPosition);
            return seen;
        }
        var (slow, quick) = (At(30), At(144));
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(slow[i], quick[i]) < 0.06f, $"after {i + 1} s: {slow[i]} at 30 fps, {quick[i]} at 144 fps");
        Assert.True(Vector3.Distance(slow[0], slow[2]) > 3, "the run moved on");
    }

    [Fact]
    public void The_truck_drives_through_the_ghost_and_nothing_reports_a_contact()
    {
        // Level 1: the truck starts at z 22 facing the bay at z -20; the ghost stands 12 m ahead in its lane.
        var ghostAt = new Vector3(0, 0.02f, 10);
        using var host = Level("level_1", StandingAt(ghostAt));
        var scenes = host.Game.Scenes;
        var ghost = scenes.FindComponent<Ghost>()!;
        var truck = scenes.FindComponent<CarController>()!;
        var log = truck.Object.AddComponent<ContactLog>();

        // Nothing of it is there for the physics: no collider, no body, not the truck's tag.
        Assert.Empty(ghost.Object.GetComponentsInChildren<Collider>());
        Assert.Null(ghost.Object.GetComponentInChildren<RigidBody>());
        Assert.Null(ghost.Object.Parent);
        Assert.Equal("", ghost.Object.Tag);
        Assert.DoesNotContain(ghost.Object.Components, c => c is not Ghost);

        host.Frames(10);
        Assert.True(ghost.Shown);
        Assert.All(GhostDraws(host), d => Assert.False(d.Look.CastsShadow));
        host.Input.KeyDown(Key.W);
        float nearest = float.MaxValue;
        for (int f = 0; f < 60 * 6 && truck.Transform.Position.Z > 0; f++)
        {
            host.Frame();
            nearest = MathF.Min(nearest, Vector3.Distance(truck.Transform.Position, ghostAt));
        }
        Assert.True(truck.Transform.Position.Z < 2, $"the truck got to z {truck.Transform.Position.Z:F1}");
        Assert.True(nearest < 0.3f, $"the truck passed {nearest:F2} m from the ghost's place");
        Assert.Empty(log.Contacts);
        Assert.False(LevelManager.ClassWide.Of(host.Game).gameEnded);
        // Past it and away, the ghost shows again behind the truck.
        Assert.True(ghost.Shown);
        Assert.Equal(0, host.Game.Faults.Count);
    }

    [Fact]
    public void From_the_cab_inside_the_ghost_the_view_sees_through_it()
    {
        // The ghost standing where the truck stands, and drawn there however near: only the eye's own fade is left.
        using var host = Level("level_1", StandingAt(new Vector3(0, 0.02f, 22)), g => g.fadeNear = g.fadeFar = 0);
        host.Frames(10);
        Assert.Contains(GhostDraws(host), d => d.Mesh.Name == VehicleMeshes.TruckBody);
        host.Input.Tap(Key.C);
        host.Frames(3);
        Assert.True(host.Game.Scenes.Find("oncamera")!.GetComponent<Camera>()!.IsActiveAndEnabled);
        Assert.True(host.Game.Scenes.FindComponent<Ghost>()!.Shown);
        Assert.Empty(GhostDraws(host));
        host.Input.Tap(Key.C);
        host.Frames(3);
        Assert.NotEmpty(GhostDraws(host));
    }

    public enum BestRun { None, OfThisLayout, OfAnotherLayout }

    public static TheoryData<string, bool, BestRun, bool> FromTheStore => new()
    {
        // scene, the setting, the best run kept, a ghost drawn
        { "level_1", true, BestRun.OfThisLayout, true },
        { "level_9", true, BestRun.OfThisLayout, true },
        { "level_1", false, BestRun.OfThisLayout, false },
        { "level_9", false, BestRun.OfThisLayout, false },
        { "level_1", true, BestRun.None, false },
        { "level_1", true, BestRun.OfAnotherLayout, false },
    };

    [Theory, MemberData(nameof(FromTheStore))]
    public void The_best_run_kept_is_drawn_only_with_the_setting_on_and_for_the_layout_it_was_driven_on(string scene, bool setting, BestRun kept, bool drawn)
    {
        using var host = TestContent.Host(RuntimePlatform.Desktop);
        var game = host.Game;
        game.Preferences.SetInt(GhostSettings.GhostKey, setting ? 1 : 0);
        host.Start(scene);
        ulong layout = game.Scenes.FindComponent<RunRecorder>()!.layout;
        if (kept != BestRun.None)
        {
            var tape = StandingAt(new Vector3(8, 0, 0), trailer: true, trailerAt: new Vector3(8, 0, 12));
            (tape.Scene, tape.Result, tape.Stars) = (scene, RunResult.Won, 3);
            tape.Layout = kept == BestRun.OfThisLayout ? layout : layout + 1;
            ReplayStore.Of(game).Keep(tape, game.Log);
        }
        host.Frames(20);
        var ghost = game.Scenes.FindComponent<Ghost>()!;
        Assert.Equal(drawn, ghost.Shown);
        Assert.Equal(drawn, GhostDraws(host).Count > 0);
        Assert.Equal(drawn ? 1 : 0, game.Telemetry.Number(Ghost.ShownKey));
        Assert.Equal(0, game.Faults.Count);
    }

    [Fact]
    public void The_switch_is_obeyed_at_once_and_the_ghost_fades_out_when_its_run_ends()
    {
        // Level 9 has a trailer: a run that had it coupled shows its trailer too, one that did not shows the truck alone.
        var tape = StandingAt(new Vector3(8, 0, 0), steps: 300, trailer: true, trailerAt: new Vector3(8, 0, 12));
        using var host = Level("level_9", tape);
        var game = host.Game;
        var ghost = game.Scenes.FindComponent<Ghost>()!;
        host.Frames(10);
        var drawn = GhostDraws(host).Select(d => d.Mesh.Name).ToHashSet();
        Assert.Contains(VehicleMeshes.TruckBody, drawn);
        Assert.Contains(VehicleMeshes.TrailerBody, drawn);
        Assert.Contains(VehicleMeshes.TrailerWheelLeft, drawn);
        // The wheels stand on the ground under the ghost, not hanging from it on their springs.
        float WheelHeight(bool seeThrough)
        {
            var draws = host.Graphics.MeshDraws.Where(d => d.Look.Color.A < 0.999f == seeThrough).ToList();
            return draws.First(d => d.Mesh.Name == VehicleMeshes.TruckSteerWheelLeft).World.Translation.Y
                - draws.First(d => d.Mesh.Name == VehicleMeshes.TruckBody).World.Translation.Y;
        }
        Assert.Equal(WheelHeight(false), WheelHeight(true), 0.01f);

        GhostSettings.SetEnabled(game, false);
        host.Frame();
        Assert.Empty(GhostDraws(host));
        GhostSettings.SetEnabled(game, true);
        host.Frame();
        Assert.NotEmpty(GhostDraws(host));

        ghost.Tape = StandingAt(new Vector3(8, 0, 0), steps: 300);
        host.Frame();
        Assert.DoesNotContain(GhostDraws(host), d => d.Mesh.Name.StartsWith("trailer", StringComparison.Ordinal));

        // The run lasted 3 s: from there it fades at its last place and is gone.
        host.RunFor(3f - (float)game.Time.Time + 0.25f);
        var fading = GhostDraws(host);
        Assert.NotEmpty(fading);
        Assert.All(fading, d => Assert.InRange(d.Look.Color.A, 0.01f, ghost.opacity - 0.05f));
        host.RunFor(0.5f);
        Assert.False(ghost.Shown);
        Assert.Empty(GhostDraws(host));
        Assert.Equal(0, game.Faults.Count);
    }

    [Fact]
    public void A_won_run_is_the_ghost_of_the_next_try_from_its_start_to_where_it_ended()
    {
        var (host, level) = AutopilotTrial.Start(TestContent.Scenes(), 1);
        using var _ = host;
        var game = host.Game;
        AutopilotTrial.RunToEnd(host, level);
        host.Frame();
        var best = ReplayStore.Of(game).BestRun("level_1")!;
        Assert.Equal(RunResult.Won, best.Result);

        // The result panel's retry: the level again, the run just won beside it.
        game.Scenes.Request("level_1");
        host.Frames(2);
        var ghost = game.Scenes.FindComponent<Ghost>()!;
        Assert.Same(best, ghost.Tape);
        ghost.fadeNear = ghost.fadeFar = 0;
        var truck = game.Scenes.FindComponent<CarController>()!.Transform;
        Assert.True(Vector3.Distance(truck.Position, ghost.DrawnPose.TruckPosition) < 0.01f);
        // The autopilot drives again beside it; its steps fall on other frames than the first time (the frames and
        // the steps do not start together in a scene after another), so it drives a run a little apart.
        float apart = 0;
        while (ghost.LevelSteps < best.Steps)
        {
            host.Frame();
            var drawn = GhostDraws(host).Single(d => d.Mesh.Name == VehicleMeshes.TruckBody);
            apart = MathF.Max(apart, Vector3.Distance(drawn.World.Translation, truck.DrawPosition));
        }
        Assert.True(apart < 0.5f, $"the ghost was {apart:F2} m from the truck driven the same way");
        float atEnd = Vector3.Distance(best.EndPosition, ghost.DrawnPose.TruckPosition);
        Assert.True(atEnd < 0.03f, $"{atEnd:F3} m from where the run ended");
        host.RunFor(ghost.endFadeSeconds + 0.1f);
        Assert.False(ghost.Shown);

        // Watching that run, no ghost drives beside it.
        ReplayPlayback.Of(game).Watch(game, best, "main_menu");
        host.Frames(120);
        Assert.NotNull(game.Scenes.FindComponent<ReplayPlayer>());
        Assert.Empty(GhostDraws(host));
        Assert.Equal(0, game.Faults.Count);
    }
}
