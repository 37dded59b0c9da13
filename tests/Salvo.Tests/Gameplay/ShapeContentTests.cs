/*
 * Loads the authored templates from the real content folder and checks that they can be seen. One
 * test runs once per template path, creates the object and asks each shape on it for geometry. The
 * other goes through the enemy kinds and checks that their body parts are drawn, that the body as
 * a whole is not, and that no two kinds share a torso colour. Both rely on fixed lists of names,
 * so new content is covered only once it is added there.
 */
using HostEngine.Core;
using HostEngine.Physics;
using HostEngine.Rendering;

/// <summary>What the window draws of the authored content: every part a player must see has a shape that resolves.</summary>
public class ShapeContentTests
{
    /// <summary>
    /// Gives 48 paths: 10 enemies, the rocket and its explosion, 20 levels, 4 props for each of 3
    /// worlds, and 4 single props. A path with no template behind it fails its own case.
    /// </summary>
    private static readonly string[] Templates =
    [
        "templates/enemies/Walker", "templates/enemies/Runner", "templates/enemies/Brute", "templates/enemies/Dummy",
        "templates/enemies/Scout", "templates/enemies/Tank", "templates/enemies/Guard", "templates/enemies/Ogre",
        "templates/enemies/Golem", "templates/enemies/Yeti", "templates/Rocket", "templates/Explosion",
        .. Enumerable.Range(1, 20).Select(i => $"templates/levels/Level{i}"),
        .. new[] { "meadow", "desert", "snow" }.SelectMany(w => new[] { "Ground", "Wall", "Crate", "Barrel" }.Select(p => $"templates/props/{w}/{p}")),
        "templates/props/meadow/Rock", "templates/props/desert/Cactus", "templates/props/snow/Pine", "templates/props/Launcher",
    ];

    public static TheoryData<string> TemplatePaths()
    {
        var data = new TheoryData<string>();
        foreach (var t in Templates)
            data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(TemplatePaths))]
    public void Every_shape_in_a_template_resolves_to_something_to_draw(string path)
    {
        using var world = new GameplayWorld(contentRoot: GameBoot.ContentRoot);
        var root = world.Engine.Content.Instantiate(world.Engine.Content.LoadTemplate(path));
        var shapes = new List<ShapeRenderer>();
        // Inactive children are included, so a part that starts hidden is checked as well.
        root.GetComponentsInChildren(shapes, includeInactive: true);

        // Without this, a template with no shapes at all would pass the loop below untested.
        Assert.NotEmpty(shapes);
        foreach (var shape in shapes)
            Assert.True(shape.TryGetGeometry(out _), $"{path}: the shape on '{shape.SceneObject.Name}' draws nothing");
        // Catches a shape that returns geometry but still has a complaint about it written to the
        // log.
        Assert.DoesNotContain(world.Lines, l => l.Contains("ShapeRenderer", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_ragdoll_part_is_drawn_and_enemy_kinds_differ_in_colour()
    {
        using var world = new GameplayWorld(contentRoot: GameBoot.ContentRoot);
        var torsoColours = new HashSet<UiColor>();
        var kinds = new[] { "Walker", "Runner", "Brute", "Dummy", "Scout", "Tank", "Guard", "Ogre", "Golem", "Yeti" };
        foreach (var kind in kinds)
        {
            var enemy = world.Engine.Content.Instantiate(world.Engine.Content.LoadTemplate("templates/enemies/" + kind));
            var bodies = new List<Rigidbody>();
            enemy.GetComponentsInChildren(bodies, includeInactive: true);
            Assert.NotEmpty(bodies);
            foreach (var body in bodies)
                Assert.True(body.SceneObject.GetComponent<ShapeRenderer>() is not null, $"{kind}: part '{body.SceneObject.Name}' is not drawn");

            // The whole-body capsule is for hits and rays, not to be seen over the limbs.
            Assert.Null(enemy.GetComponent<ShapeRenderer>());
            // The colour is read from Pelvis, then Torso, so each kind has to keep that hierarchy
            // and those names.
            torsoColours.Add(enemy.FindChild("Pelvis")!.FindChild("Torso")!.GetComponent<ShapeRenderer>()!.Color);
        }

        // A set drops duplicates, so two kinds with the same torso colour would leave fewer than
        // ten entries.
        Assert.Equal(kinds.Length, torsoColours.Count);
    }
}
