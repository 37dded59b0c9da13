/*
 * Checks the service registry with two small private classes. Add hands back the object it was
 * given, which lets one service be passed to the next as Board takes Hits, and Get finds it by its
 * type. A missing or doubled type throws with the type's full name in the message.
 */
namespace HostEngine.Tests;

/// <summary>The services a run registers at its start: found by type, listed in order, and nothing made on asking.</summary>
public sealed class EngineServicesTests
{
    /// <summary>
    /// Private to this test, so no engine registers it, which the last test relies on.
    /// </summary>
    private sealed class Hits;

    private sealed class Board(Hits hits)
    {
        public Hits Hits { get; } = hits;
    }

    [Fact]
    public void Services_are_found_as_registered_and_listed_in_their_order()
    {
        var services = new EngineServices();
        var hits = services.Add(new Hits());
        var board = services.Add(new Board(hits));

        Assert.Same(hits, services.Get<Hits>());
        Assert.Same(hits, services.Get<Board>().Hits);
        Assert.Equal([hits, board], services.All);
    }

    [Fact]
    public void Asking_for_a_service_never_registered_throws_naming_it_and_makes_none()
    {
        var services = new EngineServices();
        services.Add(new Hits());

        var ex = Assert.Throws<InvalidOperationException>(() => services.Get<Board>());
        Assert.Contains(typeof(Board).FullName!, ex.Message);
        // Still one entry, so the failed Get left no Board behind.
        Assert.Single(services.All);
    }

    [Fact]
    public void A_second_service_of_one_type_is_refused_and_the_first_stays()
    {
        var services = new EngineServices();
        var first = services.Add(new Hits());

        var ex = Assert.Throws<InvalidOperationException>(() => services.Add(new Hits()));
        Assert.Contains(typeof(Hits).FullName!, ex.Message);
        Assert.Same(first, services.Get<Hits>());
        // The refused second Hits must not appear in the list either.
        Assert.Equal([first], services.All);
    }

    [Fact]
    public void A_component_asking_for_an_engine_service_that_was_never_registered_is_told_which()
    {
        // Goes through a real engine's graph, the way a component asks, and expects the same kind
        // of error as the registry gives.
        using var t = new TestEngine();
        var ex = Assert.Throws<InvalidOperationException>(() => t.Engine.Graph.Service<Hits>());
        Assert.Contains(typeof(Hits).FullName!, ex.Message);
    }
}
