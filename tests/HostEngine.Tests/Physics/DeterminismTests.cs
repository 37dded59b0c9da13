/*
 * Builds the same crowded scene twice and demands identical results to the last bit. RunOnce drops
 * a pile of balls and turned boxes, lets three jointed figures walk and then be tossed, and
 * flattens the final poses into one list. The test compares the two lists value by value, so the
 * order in which transforms are tracked must be the same in both runs.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;

namespace HostEngine.Tests.Physics;

public sealed class DeterminismTests
{
    private static List<float> RunOnce()
    {
        using var scene = new PhysicsScene();
        scene.Ground(size: 400f);
        var tracked = new List<Transform>();
        for (var i = 0; i < 24; i++)
        {
            // Five columns, three rows and a rise of 0.6 per object, from height 1 up to 14.8, so
            // the objects land on one another and make many contacts.
            var at = new Vector3((i % 5) * 0.7f - 1.4f, 1f + i * 0.6f, (i % 3) * 0.4f);
            if (i % 2 == 0)
            {
                tracked.Add(scene.Ball($"Ball{i}", at, radius: 0.3f + (i % 4) * 0.05f, mass: 1f + i % 3).Transform);
            }
            else
            {
                var box = new SceneObject(scene.Engine, $"Box{i}");
                box.Transform.Position = at;
                box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0);
                box.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.8f);
                box.AddComponent<Rigidbody>();
                tracked.Add(box.Transform);
            }
        }

        var figures = new List<RagdollTests.Figure>();
        for (var f = 0; f < 3; f++)
        {
            var figure = RagdollTests.Figure.Build(scene.Engine, new Vector3(-4 + f * 4, 0, 6));
            figure.Root.AddComponent<Mover>().Velocity = new Vector3(0, 0, -1.5f);
            figures.Add(figure);
            foreach (var part in figure.Parts)
                tracked.Add(part.Transform);
        }

        scene.Run(1f);
        // The figures walk for a second before they fall, and get forces of 1000, 2000 and 3000,
        // so their tumbles differ.
        for (var f = 0; f < figures.Count; f++)
            figures[f].Die(new Vector3(0, 0, 0), 1000f + f * 1000f);
        scene.Run(3f);

        var poses = new List<float>();
        foreach (var t in tracked)
        {
            var p = t.Position;
            var q = t.Rotation;
            // Seven values per transform, position first, which is why index 1 in the test is the
            // height of the first ball.
            poses.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
        }

        return poses;
    }

    [Fact]
    public void Two_identical_runs_give_the_same_poses_bit_for_bit()
    {
        var first = RunOnce();
        var second = RunOnce();

        Assert.Equal(first.Count, second.Count);
        // Comparing bits is stricter than comparing floats: 0 and -0 count as different, and a NaN
        // equals another only with the same pattern.
        for (var i = 0; i < first.Count; i++)
            Assert.True(BitConverter.SingleToInt32Bits(first[i]) == BitConverter.SingleToInt32Bits(second[i]), $"value {i}: {first[i]} vs {second[i]}");

        // The scene did move: the first ball, built at a height of 1, has settled on the ground.
        Assert.InRange(first[1], 0.25f, 0.35f);
    }
}
