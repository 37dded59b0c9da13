using System.Globalization;
using HostEngine;
using HostEngine.Tasks;
using Orrery.Systems.Resources;

namespace Salvo.Run;

/// <summary>
/// The totals of one engine's run, said in one line when the run ends: the levels cleared and
/// lost, the kills, and the coins earned, spent and held. The level ends report here, the kills
/// are handed in as they happen, and the coins are followed from the run's start, through the
/// resources system.
/// </summary>
public sealed class RunSummary
{
    private readonly EngineTasks _tasks;
    private ResourcesSystem? _resources;
    private int _coins;

    public int LevelsCleared { get; private set; }

    public int LevelsLost { get; private set; }

    public int Kills { get; private set; }

    public int CoinsEarned { get; private set; }

    public int CoinsSpent { get; private set; }

    /// <summary>A run's totals; <paramref name="tasks"/> wait for the stored coins.</summary>
    public RunSummary(EngineTasks tasks) => _tasks = tasks;

    public static RunSummary Of(Engine engine) => engine.Services.Get<RunSummary>();

    /// <summary>
    /// Follows the coins from the run's start, as soon as the resources system holds the stored
    /// amounts: a run that opens the shop before any level counts what it buys there, and a run
    /// that never builds a level still says what it holds.
    /// </summary>
    public void FollowFromStart() => _tasks.Run(AwaitResources, "RunSummary");

    private async Task AwaitResources()
    {
        // The kinds are made on a worker and their stored amounts read at the next frame's update:
        // once they are there, two frames later the amounts are the stored ones.
        while (_resources is null && ResourcesSystem.Instance is not { Resources.Count: > 0 })
            await _tasks.NextFrame();
        await _tasks.NextFrame();
        await _tasks.NextFrame();
        if (ResourcesSystem.Instance is { } resources)
            Follow(resources);
    }

    /// <summary>Starts following the coins, from the run's start or the first level; later calls change nothing.</summary>
    public void Follow(ResourcesSystem resources)
    {
        if (_resources is not null)
            return;
        _resources = resources;
        _coins = resources.GetResourceCount<Coins>();
        resources.SubscribeResourceChange<Coins>(OnCoins);
    }

    /// <summary>One more kill; the run's composition hands it each from the kills' event.</summary>
    public void Killed() => Kills++;

    public void Cleared() => LevelsCleared++;

    public void Lost() => LevelsLost++;

    /// <summary>The run's one closing line.</summary>
    public string Line(double seconds) => string.Create(CultureInfo.InvariantCulture,
        $"Run over after {seconds:0.0} s: {Count(LevelsCleared, "level")} cleared, {LevelsLost} lost, {Count(Kills, "kill")}, {CoinsEarned} coins earned, {CoinsSpent} spent, {_coins} held.");


    private void OnCoins(int amount)
    {
        if (amount > _coins)
            CoinsEarned += amount - _coins;
        else
            CoinsSpent += _coins - amount;
        _coins = amount;
    }

    private static string Count(int n, string what) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? what : what + "s");
}
