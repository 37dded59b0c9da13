/*
 * Checks that Engine.Components.Enabled returns a live list per component type. The first test
 * takes the list once and then enables, disables, deactivates and destroys components, reading the
 * same list after each step without asking again. The second shows that the list belongs to one
 * engine.
 */
using HostEngine.Core;

namespace HostEngine.Tests;

public class ComponentIndexTests
{
    private class Marker : Behaviour
    {
    }

    private sealed class SpecialMarker : Marker
    {
    }

    private sealed class Other : Behaviour
    {
    }

    [Fact]
    public void The_index_holds_the_enabled_components_of_a_type_and_its_derived_ones_as_they_come_and_go()
    {
        using var t = new TestEngine();
        var parent = new SceneObject(t.Engine, "parent");
        var before = new SceneObject(t.Engine, "before").AddComponent<Marker>();
        // Puts the component under the parent, so that switching the parent off and on later takes
        // it out of the list and back in.
        before.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var off = new SceneObject(t.Engine, "off").AddComponent<Marker>();
        off.Enabled = false;
        new SceneObject(t.Engine, "other").AddComponent<Other>();

        // Asked for late, the index first gathers what is enabled by then, children included.
        var markers = t.Engine.Components.Enabled<Marker>();
        Assert.Equal([before], markers);

        var special = new SceneObject(t.Engine, "special").AddComponent<SpecialMarker>();
        off.Enabled = true;
        // The order is that of enabling, not of creation: "off" was made before "special" but
        // enabled after it, so it comes last.
        Assert.Equal([before, special, off], markers);

        parent.SetActive(false);
        Assert.Equal([special, off], markers);
        off.Enabled = false;
        Assert.Equal([special], markers);
        SceneObject.DestroyNow(special.SceneObject);
        Assert.Empty(markers);

        parent.SetActive(true);
        Assert.Equal([before], markers);
        // Asking again gives the same instance, so a caller may hold on to the list.
        Assert.Same(markers, t.Engine.Components.Enabled<Marker>());
        Assert.Empty(t.Engine.Components.Enabled<SpecialMarker>());
    }

    [Fact]
    public void Two_engines_keep_two_indexes()
    {
        using var a = new TestEngine();
        using var b = new TestEngine();
        new SceneObject(a.Engine, "a").AddComponent<Marker>();

        Assert.Single(a.Engine.Components.Enabled<Marker>());
        Assert.Empty(b.Engine.Components.Enabled<Marker>());
    }
}
