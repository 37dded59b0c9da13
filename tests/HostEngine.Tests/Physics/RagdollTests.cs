/*
 * Tests jointed bodies by way of a small figure that walks as kinematic parts and then collapses
 * into a ragdoll. Figure.Build makes the root and the chain and records where the joints sit at
 * rest; Die hands the parts over to the simulation with a push; WorstJointGap later compares the
 * joints with the recorded places. Die is meant to be called once the figure is in the world. The
 * determinism and lifetime tests build the same figure, so a change to its shape or part count
 * affects their expected numbers too.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;

namespace HostEngine.Tests.Physics;

public sealed class RagdollTests
{
    /// <summary>An enemy-like figure: a root that walks, and below it a chain of jointed parts.</summary>
    internal sealed class Figure
    {
        public required SceneObject Root { get; init; }

        public required List<Rigidbody> Parts { get; init; }

        public required List<RagdollJoint> Joints { get; init; }

        /// <summary>The joint anchors in the connected part's own frame, taken at rest.</summary>
        public required List<Vector3> Anchors { get; init; }

        /// <summary>
        /// Makes a chain in which a part is both the transform child of the one before and jointed
        /// to it. The first part has no joint, so there is one joint fewer than parts, and Joints
        /// and Anchors share their indexes.
        /// </summary>
        public static Figure Build(Engine engine, Vector3 at, int parts = 4)
        {
            var root = new SceneObject(engine, "Enemy");
            root.Transform.Position = at;
            var body = root.AddComponent<CapsuleCollider>();
            // For four parts this is 2.5, and the centre at half of it puts the foot of the
            // capsule at the root's own height.
            body.Height = parts * 0.5f + 0.5f;
            body.Radius = 0.4f;
            body.Center = new Vector3(0, body.Height * 0.5f, 0);

            var list = new List<Rigidbody>();
            var joints = new List<RagdollJoint>();
            var parent = root.Transform;
            for (var i = 0; i < parts; i++)
            {
                var part = new SceneObject(engine, $"Part{i}");
                part.Transform.SetParent(parent, keepWorldPose: false);
                // The pivots of four parts lie at 0.3, 0.8, 1.3 and 1.8. A part's capsule reaches
                // from its pivot 0.5 upwards, so it ends where the next part begins.
                part.Transform.LocalPosition = new Vector3(0, i == 0 ? 0.3f : 0.5f, 0);
                var c = part.AddComponent<CapsuleCollider>();
                c.Radius = 0.15f;
                c.Height = 0.5f;
                c.Center = new Vector3(0, 0.25f, 0);
                var rb = part.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.Mass = 2f;
                if (i > 0)
                {
                    var j = part.AddComponent<RagdollJoint>();
                    j.ConnectedBody = list[^1];
                    joints.Add(j);
                }

                list.Add(rb);
                parent = part.Transform;
            }

            // Must run before anything moves, because these places serve as the measure of a joint
            // that holds; in the rest pose they come to (0, 0.5, 0).
            var anchors = new List<Vector3>();
            foreach (var j in joints)
                anchors.Add(j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.Position));
            return new Figure { Root = root, Parts = list, Joints = joints, Anchors = anchors };
        }

        public void Die(Vector3 blastAt, float force)
        {
            // The root capsule surrounds the parts, so it is switched off before they turn
            // dynamic; otherwise they would start inside a solid shape.
            Root.GetComponent<CapsuleCollider>()!.Enabled = false;
            if (Root.GetComponent<Mover>() is { } mover)
                mover.Velocity = Vector3.Zero;
            var dir = Root.Transform.Position - blastAt;
            // A blast right at the root gives no direction, and normalizing a zero vector would
            // give NaN; the zero is kept, which leaves a push straight up.
            dir = dir == Vector3.Zero ? dir : Vector3.Normalize(dir);
            foreach (var rb in Parts)
            {
                rb.IsKinematic = false;
                // The sum is not normalized, so the upward share is added in full to the sideways
                // one. With mass 2 and one step of 0.02 s, a force of 1000 gives 10 units/s
                // upwards and as much away from a blast at the same height.
                rb.AddForce((dir + Vector3.UnitY) * force);
            }
        }

        /// <summary>
        /// Carries the recorded anchor along with the connected part and measures how far the
        /// jointed part's pivot has strayed from it. The result is the largest such distance, 0 for
        /// perfect joints or for none.
        /// </summary>
        public float WorstJointGap()
        {
            var worst = 0f;
            for (var i = 0; i < Joints.Count; i++)
            {
                var j = Joints[i];
                var held = j.ConnectedBody!.Transform.TransformPoint(Anchors[i]);
                worst = MathF.Max(worst, Vector3.Distance(held, j.Transform.Position));
            }

            return worst;
        }
    }

    [Fact]
    public void Kinematic_parts_walk_with_their_root()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var figure = Figure.Build(scene.Engine, Vector3.Zero);
        figure.Root.AddComponent<Mover>().Velocity = new Vector3(0, 0, 2);
        // The root's capsule is wider than the parts and would stop the ray before it reached
        // them.
        figure.Root.GetComponent<CapsuleCollider>()!.IgnoreRaycast = true;

        scene.Run(1f);

        var z = figure.Root.Transform.Position.Z;
        Assert.True(z > 1.8f);
        // Height 1.05 is the middle of Part1, which spans 0.8 to 1.3, so the hit shows that the
        // body has walked along with the root.
        Assert.True(scene.World.Raycast(new Vector3(3, 1.05f, z), -Vector3.UnitX, 10f, out var hit));
        Assert.Equal("Part1", hit.Collider.SceneObject.Name);
        Assert.Equal(2f, figure.Parts[2].Velocity.Z, 2);
    }

    [Theory]
    [InlineData(1000f)]
    [InlineData(3000f)]
    public void Tossed_ragdoll_flies_and_its_joints_keep_the_parts_together(float force)
    {
        using var scene = new PhysicsScene();
        scene.Ground(size: 1000f);
        var figure = Figure.Build(scene.Engine, Vector3.Zero);
        figure.Root.AddComponent<Mover>().Velocity = new Vector3(0, 0, 1);
        scene.Run(0.5f);
        // The joints have to be in place while the parts are still kinematic, so that they hold
        // from the first step after the release.
        Assert.All(figure.Joints, j => Assert.True(j.IsInWorld));

        // The blast sits one unit to the -x side, so the figure is thrown towards +x and up, which
        // the checks on height and x below expect.
        figure.Die(figure.Root.Transform.Position - new Vector3(1, 0, 0), force);
        scene.Steps(1);
        var start = figure.Parts[0].Transform.Position;
        var highest = 0f;
        for (var i = 0; i < 100; i++)
        {
            scene.Steps(1);
            highest = MathF.Max(highest, figure.Parts[0].Transform.Position.Y);
            // Checked throughout the two seconds of flight with a loose limit of 0.2; once the
            // figure has come to rest, the limit is 0.1.
            Assert.True(figure.WorstJointGap() < 0.2f, $"joint gap {figure.WorstJointGap()} at step {i}");
        }

        Assert.True(highest > start.Y + 2f, $"highest {highest}");
        Assert.True(figure.Parts[0].Transform.Position.X > start.X + 2f);
        scene.Run(6f);
        Assert.True(figure.WorstJointGap() < 0.1f);
        Assert.All(figure.Parts, p => Assert.InRange(p.Transform.Position.Y, -0.05f, 1.5f));
    }

    [Fact]
    public void Joint_waits_for_its_connected_body_and_goes_with_it()
    {
        using var scene = new PhysicsScene();
        var figure = Figure.Build(scene.Engine, new Vector3(0, 5, 0), parts: 2);
        var joint = figure.Joints[0];
        // Part1, which carries the joint, is a child of this part, so both ends of the joint leave
        // the world together and must return together.
        figure.Parts[0].SceneObject.SetActive(false);
        scene.Steps(1);
        Assert.False(joint.IsInWorld);

        figure.Parts[0].SceneObject.SetActive(true);
        scene.Steps(1);
        Assert.True(joint.IsInWorld);

        joint.ConnectedBody!.SceneObject.GetComponent<CapsuleCollider>()!.Enabled = false;
        SceneObject.DestroyNow(figure.Parts[0].SceneObject);
        scene.Steps(1);
        Assert.False(joint.IsInWorld);
    }

    [Fact]
    public void Jointed_neighbours_do_not_collide_with_each_other()
    {
        using var scene = new PhysicsScene();
        var a = new SceneObject(scene.Engine, "Upper");
        a.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var upper = a.AddComponent<Rigidbody>();
        upper.UseGravity = false;
        var b = new SceneObject(scene.Engine, "Lower");
        b.Transform.SetParent(a.Transform, keepWorldPose: false);
        // Two boxes of height 2 shifted by 0.5 overlap by 1.5. Gravity is off for both, so any
        // speed found after a second could only come from the pair pushing on each other or from
        // the joint.
        b.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        b.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var lower = b.AddComponent<Rigidbody>();
        lower.UseGravity = false;
        b.AddComponent<RagdollJoint>().ConnectedBody = upper;

        scene.Run(1f);

        // Deeply overlapping boxes would shove each other apart if their pair were not dropped.
        Assert.True(upper.Velocity.Length() < 1e-3f && lower.Velocity.Length() < 1e-3f, $"{upper.Velocity} {lower.Velocity}");
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Assert.Equal(new Vector3(0, -0.5f, 0), b.Transform.LocalPosition);
    }
}
