/*
 * Checks the life of particles: how they are born from a burst, from movement or over time, how
 * they age, and what limits their number. Each test adds a Particles component to an object in a
 * TestEngine, sets its fields before the first frame, and advances time in fixed steps. It then
 * reads the living specks through Count and the indexer. Spreads are set to zero where exact
 * ranges matter, which leaves direction as the main random part.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Rendering;

namespace HostEngine.Tests.Rendering;

public sealed class ParticlesTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_run_scatters_its_specks_the_same_whatever_other_engines_made_before_it()
    {
        var first = BurstInFreshEngine(before: 0);
        Assert.Equal(first, BurstInFreshEngine(before: 0));
        // Three systems made elsewhere would shift the seeds if they were drawn from a counter
        // shared by the whole process.
        Assert.Equal(first, BurstInFreshEngine(before: 3));
    }

    private static Vector3[] BurstInFreshEngine(int before)
    {
        // Particle systems made in another engine first must not shift this engine's seeds.
        using (var other = new TestEngine())
        {
            for (var i = 0; i < before; i++)
                new SceneObject(other.Engine, "Elsewhere").AddComponent<Particles>();
        }

        using var test = new TestEngine();
        var blast = new SceneObject(test.Engine, "Blast").AddComponent<Particles>();
        blast.Burst = 8;
        // Several frames let differing directions show up as differing positions.
        test.Frames(3, Frame);
        var positions = new Vector3[blast.Count];
        for (var i = 0; i < positions.Length; i++)
            positions[i] = blast[i].Position;
        return positions;
    }

    [Fact]
    public void A_burst_flies_out_falls_fades_and_is_gone_after_its_life()
    {
        using var test = new TestEngine();
        var blast = new SceneObject(test.Engine, "Blast").AddComponent<Particles>();
        blast.Burst = 20;
        blast.Lifetime = 0.5f;
        blast.LifetimeSpread = 0f;
        blast.Speed = 4f;
        blast.SpeedSpread = 0f;
        blast.Gravity = new Vector3(0, -10, 0);
        blast.StartSize = 1f;
        blast.EndSize = 0f;
        blast.SizeSpread = 0f;
        blast.StartColor = new UiColor(1, 0.5f, 0, 1);
        blast.EndColor = new UiColor(1, 0.5f, 0, 0);

        test.Frames(1, Frame);
        Assert.Equal(20, blast.Count);
        test.Frames(14, Frame);

        // 14 frames after the burst: every speck has flown speed × t from the middle, give or take the fall, and is about halfway faded.
        for (var i = 0; i < blast.Count; i++)
        {
            var s = blast[i];
            // After 14/60 s, about 0.233 s, a speck has flown 4 × 0.233 = 0.93 units and fallen 5
            // × 0.233² = 0.27. Its distance is thus between about 0.66 straight down and 1.21
            // straight up with the fall reversed, and the limits leave a little room for the
            // integration step.
            Assert.InRange(s.Position.Length(), 0.6f, 1.25f);
            // An even fade over 0.5 s leaves 1 - 0.233 / 0.5, about 0.53, for both alpha and size.
            Assert.InRange(s.Color.A, 0.45f, 0.6f);
            Assert.InRange(s.Size, 0.4f, 0.55f);
        }

        // Makes 31 frames in all, about 0.517 s, just past the lifetime of 0.5 s.
        test.Frames(16, Frame);
        Assert.Equal(0, blast.Count);
        Assert.False(blast.Busy);
    }

    [Fact]
    public void A_trail_leaves_specks_along_the_way_until_it_is_stopped()
    {
        using var test = new TestEngine();
        var trail = new SceneObject(test.Engine, "Trail").AddComponent<Particles>();
        trail.PerUnit = 5f;
        // The long life and zero speed keep every speck alive where it was born, so the final
        // positions record the path.
        trail.Lifetime = 10f;
        trail.Speed = 0f;
        trail.Capacity = 200;
        // Gives the trail a frame at its starting point before it moves.
        test.Frames(1, Frame);

        for (var i = 0; i < 30; i++)
        {
            trail.Transform.Position += new Vector3(0, 0, 0.2f);
            test.Frames(1, Frame);
        }

        // Six units at five a unit, spread along the path rather than heaped where each frame ended.
        Assert.Equal(30, trail.Count);
        var zs = new List<float>();
        for (var i = 0; i < trail.Count; i++)
            zs.Add(trail[i].Position.Z);
        // Sorted because the order of specks in storage is not part of what is checked.
        zs.Sort();
        for (var i = 1; i < zs.Count; i++)
            Assert.Equal(0.2f, zs[i] - zs[i - 1], 0.01f);

        trail.Stop();
        // A jump of 5 units would bring 25 more specks if the trail were still emitting. The 30
        // already there must stay, as stopping ends births and not lives.
        trail.Transform.Position += new Vector3(0, 0, 5f);
        test.Frames(1, Frame);
        Assert.Equal(30, trail.Count);
        Assert.False(trail.Emitting);
    }

    [Fact]
    public void Births_beyond_the_capacity_are_skipped()
    {
        using var test = new TestEngine();
        var p = new SceneObject(test.Engine, "Many").AddComponent<Particles>();
        p.Burst = 50;
        p.Capacity = 8;
        // The burst alone exceeds the capacity, and about 16 further births fall due over the ten
        // frames, so both sources must respect the limit.
        p.PerSecond = 100f;
        test.Frames(10, Frame);

        Assert.Equal(8, p.Count);
    }
}
