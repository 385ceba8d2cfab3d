using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Game.Look;

namespace CargoHauler.Game.Tests.Look;

/// <summary>Tyre marks and puffs: how strongly a tyre marks for its slip, the fixed ring of marks and its fading,
/// and the marks the prefab truck leaves in the drive yard.</summary>
public sealed class TyreMarksTests
{
    [Theory]
    // grounded, sliding, slip speed, slip ratio, surface speed, on the track -> mark, puff
    [InlineData(true, false, 0.1f, 0.01f, 10f, true, 0f, 0f)]        // rolling
    [InlineData(true, true, 3.2f, -1f, 0f, true, 1f, 1f)]            // locked by the handbrake at 3 m/s
    [InlineData(true, true, 2.1f, 1.76f, 3.3f, true, 0.75f, 0.75f)]  // spinning as it pulls away
    [InlineData(true, true, 0.3f, -0.18f, 1.5f, true, 0f, 0f)]       // creeping slide
    [InlineData(true, false, 0.3f, -0.05f, 5.7f, true, 0.4f, 0f)]    // anti-lock braking at its grip limit
    [InlineData(true, false, 0.3f, -0.05f, 5.7f, false, 0.4f, 0.6f)] // the same on loose ground throws up dust
    [InlineData(true, false, 0.1f, -0.05f, 1.9f, true, 0f, 0f)]      // ... but not at walking pace
    [InlineData(false, true, 3.2f, -1f, 0f, true, 0f, 0f)]           // in the air
    public void A_tyre_marks_and_puffs_as_hard_as_it_slides_or_brakes(bool grounded, bool sliding, float slipSpeed, float slipRatio,
        float surfaceSpeed, bool onTrack, float mark, float puff)
    {
        var slip = new TyreSlip(grounded, sliding, slipSpeed, slipRatio, surfaceSpeed, onTrack);
        Assert.Equal(mark, slip.Mark, 2);
        Assert.Equal(puff, slip.Puff, 2);
    }

    static void Lay(TyreMarkRing ring, int index, double now, float strength = 1f)
    {
        var at = new Vector3(0, 0.03f, -index);
        ring.Add(at + new Vector3(-0.1f, 0, 0.3f), at + new Vector3(0.1f, 0, 0.3f), at - Vector3.UnitX * 0.1f, at + Vector3.UnitX * 0.1f,
            Vector3.UnitY, strength, 0, now);
    }

    [Fact]
    public void Marks_fade_away_over_their_lifetime_and_a_full_ring_reuses_its_oldest()
    {
        var ring = new TyreMarkRing(capacity: 8, lifetime: 10f);
        for (int i = 0; i < 20; i++) Lay(ring, i, now: 0);
        Assert.Equal(8, ring.Count);
        Assert.Equal(20, ring.Laid);
        Assert.Equal(4 * 8, ring.Mesh.Positions.Length);
        // Slot 0 holds the 17th mark (laid at z = -16), not the first.
        Assert.Equal(-16f, ring.Mesh.Positions[0].Z - 0.3f, 3);

        // Fresh marks show the darkest step, half-way through their life about half as dark, and at its end nothing.
        Assert.Equal(TyreMarkRing.FadeSteps - 1, ring.StepAt(0));
        ring.Fade(5);
        Assert.InRange(ring.StepAt(0), 7, 8);
        Assert.Equal(8, ring.Count);
        // Nothing changed since: the mesh is not sent again.
        int version = ring.Mesh.Version;
        ring.Fade(5);
        Assert.Equal(version, ring.Mesh.Version);
        ring.Fade(10);
        Assert.Equal(0, ring.Count);
        for (int q = 0; q < 8; q++)
        {
            Assert.Equal(0, ring.StepAt(q));
            var p = ring.Mesh.Positions;
            Assert.True(p[q * 4] == p[q * 4 + 1] && p[q * 4] == p[q * 4 + 2] && p[q * 4] == p[q * 4 + 3], "a faded mark still covers pixels");
        }
        // A mark of half strength starts half as dark, and reads the texture's cell of that step.
        var fresh = new TyreMarkRing(1, 10f);
        Lay(fresh, 0, now: 0, strength: 0.5f);
        Assert.Equal(8, fresh.StepAt(0));
        var cell = TyreMarkRing.Cell(8, 0);
        Assert.Equal(new[] { cell.At(0, 0), cell.At(1, 0), cell.At(1, 1), cell.At(0, 1) }, fresh.Mesh.Uvs);
    }

    [Fact]
    public void Marks_face_up_whichever_way_the_wheel_rolled()
    {
        var ring = new TyreMarkRing(2, 10f);
        var l0 = new Vector3(-0.1f, 0, 0); var r0 = new Vector3(0.1f, 0, 0);
        var l1 = new Vector3(-0.1f, 0, -0.35f); var r1 = new Vector3(0.1f, 0, -0.35f);
        ring.Add(l0, r0, l1, r1, Vector3.UnitY, 1, 0, 0);
        ring.Add(l1, r1, l0, r0, Vector3.UnitY, 1, 0, 0);
        var p = ring.Mesh.Positions;
        var idx = ring.Mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var n = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            Assert.True(n.Y > 0, $"triangle {t / 3} faces down");
        }
    }

    [Fact]
    public void A_locked_slide_lays_marks_under_the_rear_wheels_and_throws_up_smoke_within_the_budget()
    {
        using var host = TestContent.Host().Start("demo_drive");
        var truck = host.Game.Scenes.Find("Truck")!;
        var marks = truck.GetComponent<TyreMarks>()!;
        var dust = truck.GetComponent<TyreDust>()!;
        host.RunFor(1);
        host.Input.KeyDown(Key.W);
        host.RunFor(5);
        host.Input.KeyUp(Key.W);
        int fromPullingAway = marks.Count;
        host.Input.KeyDown(Key.Space);
        int most = 0, puffs = 0;
        for (int i = 0; i < 90; i++)
        {
            host.Frame();
            most = Math.Max(most, marks.Count);
            puffs = Math.Max(puffs, dust.Count);
        }
        Assert.True(marks.Count > fromPullingAway + 4, $"{marks.Count} marks after the slide, {fromPullingAway} before it");
        Assert.InRange(most, 1, marks.budget);
        Assert.InRange(puffs, 1, dust.pool);

        // The marks lie on the asphalt, in two tracks a rear wheel's width either side of the truck's middle line.
        var ring = marks.Ring!;
        var positions = ring.Mesh.Positions;
        for (int q = 0; q < ring.Capacity; q++)
        {
            if (ring.StepAt(q) == 0) continue;
            var centre = (positions[q * 4] + positions[q * 4 + 1] + positions[q * 4 + 2] + positions[q * 4 + 3]) / 4;
            Assert.InRange(centre.Y, 0.03f, 0.08f);
            Assert.InRange(MathF.Abs(centre.X - truck.Transform.Position.X), 0.6f, 1.25f);
        }
    }
}
