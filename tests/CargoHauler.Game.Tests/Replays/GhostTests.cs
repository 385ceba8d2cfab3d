using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;
using CargoHauler.Game.Look;
using CargoHauler.Game.Replays;
using CargoHauler.Physics;

namespace CargoHauler.Game.Tests.Replays;

/// <summary>The ghost of the best run in a level: where it is drawn against the run it shows, that nothing the
/// physics asks can meet it, and when it is not drawn at all.</summary>
public sealed class GhostTests
{
    /// <summary>Keeps where the truck (and a trailer) stood every few physics steps, as a recording does: in each
    /// step's hook the bodies stand where the step before left them.</summary>
    sealed class PoseTaker : Component
    {
        public readonly RunTape Tape = new();
        long _start;
        SceneObject _truck = null!;
        SceneObject? _trailer;

        protected override void OnSceneStart()
        {
            _start = Game.Time.PhysicsSteps;
            _truck = Game.Scenes.FindComponent<CarController>()!.Object;
            _trailer = Game.Scenes.FindComponent<Trailer>()?.Object;
            Tape.Scene = Game.Scenes.CurrentName;
            Tape.HasTrailer = _trailer != null;
        }

        protected override void OnPhysicsStep()
        {
            long done = Game.Time.PhysicsSteps - _start - 1;
            Tape.Steps = (int)done;
            if (done < 1 || (done - 1) % RunTape.PoseEvery != 0) return;
            var tt = _truck.Transform;
            var trailer = _trailer?.Transform;
            Tape.AddPose(new RigPose(tt.Position, tt.Rotation, trailer?.Position ?? default, trailer?.Rotation ?? Quaternion.Identity));
        }
    }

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
        var taker = host.Game.Scenes.CreateObject("Pose Taker").AddComponent<PoseTaker>();
        for (int f = 0; f < Frames; f++) { Drive(host, f); host.Frame(); }
        return taker.Tape;
    }

    /// <summary>The ghost's meshes drawn in the last frame (see-through), and the player's body mesh.</summary>
    static List<(Mesh Mesh, Matrix4x4 World, SurfaceLook Look, int View)> GhostDraws(HeadlessHost host) =>
        host.Graphics.MeshDraws.Where(d => d.Look.Color.A < 0.999f && VehicleMeshes.Names.Contains(d.Mesh.Name) && !d.Look.Additive).ToList();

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
}
