/*
 * Checks the pose arithmetic of Transform: turning, composing through parents, reparenting, child
 * order and the caching of world poses. Expected values are worked out by hand or by a separate
 * calculation and compared through the Near helpers, which allow for rounding. The later tests
 * read world poses before changing a parent, because a stale cached pose shows only then. They
 * also check WorldChangeStamp, which must rise whenever a transform's world pose changes through a
 * parent.
 */
using System.Numerics;
using HostEngine.Core;

namespace HostEngine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value of the dot
    /// product. The limit lets through differences of up to about half a degree.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, -1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, -1f, 0f)]
    public void Positive_turns_are_left_handed(float ax, float ay, float az, float fx, float fy, float fz)
    {
        using var t = new TestEngine();
        var obj = new SceneObject(t.Engine, "o");

        obj.Transform.Rotate(new Vector3(ax, ay, az), 90f);

        // An unturned object looks along +Z. A turn of +90° about Y brings that to +X, and one
        // about X brings it to -Y.
        Near(new Vector3(fx, fy, fz), obj.Transform.Forward);
    }

    [Fact]
    public void A_positive_roll_about_forward_turns_up_to_the_left()
    {
        using var t = new TestEngine();
        var obj = new SceneObject(t.Engine, "o");

        obj.Transform.Rotate(Vector3.UnitZ, 90f);

        Near(-Vector3.UnitX, obj.Transform.Up);
        Near(Vector3.UnitY, obj.Transform.Right);
    }

    [Fact]
    public void Rotating_in_the_own_frame_and_in_the_world_frame_differ_once_turned()
    {
        using var t = new TestEngine();
        var self = new SceneObject(t.Engine, "self");
        var world = new SceneObject(t.Engine, "world");
        foreach (var o in new[] { self, world })
            o.Transform.Rotate(Vector3.UnitY, 90f);

        // After the first turn both objects look along +X. Turning about the own X axis tips the
        // view down to -Y. Turning about the world's X axis leaves the view as it is, since it
        // lies on that axis, and only carries up from +Y to +Z.
        self.Transform.Rotate(Vector3.UnitX, 90f, Space.Self);
        world.Transform.Rotate(Vector3.UnitX, 90f, Space.World);

        Near(-Vector3.UnitY, self.Transform.Forward);
        Near(Vector3.UnitX, world.Transform.Forward);
        Near(Vector3.UnitZ, world.Transform.Up);
    }

    [Fact]
    public void Local_and_world_pose_compose_through_the_parent()
    {
        using var t = new TestEngine();
        var parent = new SceneObject(t.Engine, "p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotate(Vector3.UnitY, 90f);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject(t.Engine, "c");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);

        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale comes first, then rotation, then position: (0,0,1) × 2 = (0,0,2), turned by 90°
        // about Y to (2,0,0), plus (10,0,0) gives (12,0,0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting the world position runs the same steps backwards: (10,4,0) less (10,0,0) is
        // (0,4,0), which the turn about Y leaves alone, and divided by 2 it is (0,2,0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_not_to()
    {
        using var t = new TestEngine();
        var parent = new SceneObject(t.Engine, "p");
        parent.Transform.Position = new Vector3(5, 1, 0);
        parent.Transform.Rotate(Vector3.UnitY, 45f);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var kept = new SceneObject(t.Engine, "kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.Transform.Rotate(Vector3.UnitX, 30f);
        var rotation = kept.Transform.Rotation;
        var moved = new SceneObject(t.Engine, "moved");
        moved.Transform.Position = new Vector3(1, 2, 3);

        // Keeping the world pose includes the scale: under a parent scaled by 2 the local scale
        // must become 0.5 for the world scale to stay 1.
        kept.Transform.SetParent(parent.Transform);
        moved.Transform.SetParent(parent.Transform, keepWorldPose: false);

        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        Near(rotation, kept.Transform.Rotation);
        Near(Vector3.One, kept.Transform.LossyScale);
        // Without keepWorldPose the local values stay as they were and now count from the parent,
        // so the object moves in the world.
        Near(new Vector3(1, 2, 3), moved.Transform.LocalPosition);
        Assert.Same(parent.Transform, kept.Transform.Parent);

        // Leaving a parent also keeps the world pose by default.
        kept.Transform.SetParent(null);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        Near(rotation, kept.Transform.Rotation);
    }

    [Fact]
    public void A_transform_cannot_be_parented_under_its_own_descendant()
    {
        using var t = new TestEngine();
        var a = new SceneObject(t.Engine, "a");
        var b = new SceneObject(t.Engine, "b");
        b.Transform.SetParent(a.Transform);

        // The new parent is a child of the transform being moved, so accepting it would close a
        // loop in which neither has a root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Unparenting_leaves_the_object_in_the_scene_it_was_in()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        e.Scenes.Register("A", _ => { });
        e.Scenes.LoadNow("A");
        var kept = new SceneObject(e, "kept");
        kept.KeepAcrossLoads();
        var child = new SceneObject(e, "child");
        // Parenting moves the child from scene "A" into the kept scene, where it stays after it is
        // unparented.
        child.Transform.SetParent(kept.Transform);

        child.Transform.SetParent(null);

        Assert.Same(e.Scenes.KeptScene, child.Scene);
        e.Scenes.Register("B", _ => { });
        e.Scenes.LoadNow("B");
        // Loading "B" drops what is left in "A", so surviving it confirms the scene the child is
        // in.
        Assert.True(Alive.Is(child));
    }

    [Fact]
    public void Children_keep_their_order_as_they_come_and_go_and_all_follow_a_moved_parent()
    {
        using var t = new TestEngine();
        var parent = new SceneObject(t.Engine, "parent");
        var children = new List<SceneObject>();
        for (var i = 0; i < 9; i++)
        {
            var child = new SceneObject(t.Engine, $"c{i}");
            child.Transform.SetParent(parent.Transform);
            child.Transform.LocalPosition = new Vector3(i, 0, 0);
            children.Add(child);
        }

        // Takes out the first, the middle and the last child, so that closing the gap is tried at
        // both ends and in between.
        children[0].Transform.SetParent(null);
        children[4].Transform.SetParent(null);
        children[8].Transform.SetParent(null);
        // Six children are left, with indexes 0 to 5, so 6 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Transform.GetChild(6));
        int[] left = [1, 2, 3, 5, 6, 7];
        Assert.Equal(left.Select(i => $"c{i}"), Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject.Name));

        // Every child's pose is read (cached) before the move and must follow it.
        foreach (var i in left)
            _ = children[i].Transform.Position;
        parent.Transform.Position = new Vector3(0, 5, 0);
        foreach (var i in left)
            Near(new Vector3(i, 5, 0), children[i].Transform.Position);
        // Detached while the parent was at the origin, this one must not follow the move.
        Near(new Vector3(4, 0, 0), children[4].Transform.Position);
    }

    /// <summary>
    /// One even and one uneven scale; the uneven one would show axes being mixed up.
    /// </summary>
    public static TheoryData<Vector3> NewScales => new()
    {
        new Vector3(3f),
        new Vector3(2f, 0.5f, 4f),
    };

    [Theory]
    [MemberData(nameof(NewScales))]
    public void A_scale_set_after_the_world_pose_was_read_moves_the_subtree(Vector3 scale)
    {
        using var t = new TestEngine();
        var root = new SceneObject(t.Engine, "root").Transform;
        root.Position = new Vector3(1f, 0f, -2f);
        root.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f);
        var parent = new SceneObject(t.Engine, "parent").Transform;
        parent.SetParent(root, keepWorldPose: false);
        parent.LocalPosition = new Vector3(0f, 2f, 0f);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new SceneObject(t.Engine, "child").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(1f, 2f, 3f);
        var grandchild = new SceneObject(t.Engine, "grandchild").Transform;
        grandchild.SetParent(child, keepWorldPose: false);
        grandchild.LocalPosition = new Vector3(0f, 0f, 1f);

        // Read everything first, so that every world pose below is cached when the scale changes.
        var parentAt = parent.Position;
        // The stamps are taken before the scale changes, to be compared with those read
        // afterwards.
        var stamps = new[] { parent.WorldChangeStamp, child.WorldChangeStamp, grandchild.WorldChangeStamp };
        _ = (child.Position, child.LossyScale, grandchild.Position, grandchild.LossyScale, parent.LossyScale);

        parent.LocalScale = scale;

        // Worked out from the locals alone, level by level, which no cache takes part in.
        Vector3 Expected(Vector3 local, params Transform[] upward)
        {
            // The transforms are passed from the nearest parent up to the root. For a parent scale
            // of 3 the child's (1,2,3) becomes (3,6,9), is turned by 90° about Y to (9,6,-3) and
            // moved by (0,2,0) to (9,8,-3), before the root's step is added.
            foreach (var level in upward)
                local = Vector3.Transform(local * level.LocalScale, level.LocalRotation) + level.LocalPosition;
            return local;
        }

        // A transform's own scale acts on its children, not on its own position.
        Near(parentAt, parent.Position);
        Near(scale, parent.LossyScale);
        // The other levels all have a scale of 1, so the new scale arrives unchanged at each level
        // below.
        Near(scale, child.LossyScale);
        Near(scale, grandchild.LossyScale);
        Near(Expected(child.LocalPosition, parent, root), child.Position);
        Near(Expected(grandchild.LocalPosition, child, parent, root), grandchild.Position);

        // Physics re-reads a pose only when the stamp rose: a rescaled parent must move its children's bodies.
        Assert.True(parent.WorldChangeStamp > stamps[0]);
        Assert.True(child.WorldChangeStamp > stamps[1]);
        Assert.True(grandchild.WorldChangeStamp > stamps[2]);
    }

    /// <summary>
    /// No scaling, even scaling and uneven scaling of the root, so that converting to local values
    /// must divide by the right factor on each axis.
    /// </summary>
    public static TheoryData<float, float> ParentScales => new()
    {
        { 1f, 1f },
        { 2.5f, 2.5f },
        { 2f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(ParentScales))]
    public void Setting_a_world_pose_at_once_matches_setting_it_in_turn(float scaleXz, float scaleY)
    {
        using var t = new TestEngine();
        Transform Chain(string name)
        {
            // Each call builds a separate chain with the same values, so the three ways of setting
            // the pose start from equal parents and their local results can be compared directly.
            var root = new SceneObject(t.Engine, name + "Root").Transform;
            root.Position = new Vector3(3f, -1f, 7f);
            root.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f);
            root.LocalScale = new Vector3(scaleXz, scaleY, scaleXz);
            var mid = new SceneObject(t.Engine, name + "Mid").Transform;
            mid.SetParent(root, keepWorldPose: false);
            mid.LocalPosition = new Vector3(0.5f, 1.5f, -2f);
            mid.LocalRotation = Quaternion.CreateFromYawPitchRoll(-1.1f, 0.3f, 0.9f);
            var leaf = new SceneObject(t.Engine, name + "Leaf").Transform;
            leaf.SetParent(mid, keepWorldPose: false);
            return leaf;
        }

        var inTurn = Chain("a");
        var atOnce = Chain("b");
        var writtenBack = Chain("c");
        var position = new Vector3(-4f, 2f, 9f);
        var rotation = Quaternion.CreateFromYawPitchRoll(2.1f, -0.6f, 0.25f);

        inTurn.Position = position;
        inTurn.Rotation = rotation;
        atOnce.SetPositionAndRotation(position, rotation);
        var stamp = writtenBack.SetWorldPose(position, rotation);

        // The combined setter is the two setters, to the bit.
        Assert.Equal(inTurn.LocalPosition, atOnce.LocalPosition);
        Assert.Equal(inTurn.LocalRotation, atOnce.LocalRotation);

        // The write-back lands on the same pose, and the stamp it gives is the one the transform reports.
        Near(inTurn.LocalPosition, writtenBack.LocalPosition);
        Near(inTurn.LocalRotation, writtenBack.LocalRotation);
        Near(position, writtenBack.Position);
        Near(rotation, writtenBack.Rotation);
        Assert.Equal(stamp, writtenBack.WorldChangeStamp);
        // Moving the parent must raise the leaf's stamp above the one returned, so a caller that
        // keeps the returned stamp can tell a later change from its own write.
        writtenBack.Parent!.LocalPosition += Vector3.UnitX;
        Assert.True(writtenBack.WorldChangeStamp > stamp);
    }
}
