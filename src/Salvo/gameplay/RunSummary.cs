using System.Globalization;
using HostEngine;
using Orrery.Systems.Resources;

/// <summary>
/// The totals of one engine's run, said in one line when the run ends: the levels cleared and
/// lost, the kills, and the coins earned and spent. The level ends report here, the kills are
/// counted as they happen, and the coins are followed from the first level on, through the
/// resources system.
/// </summary>
public sealed class RunSummary
{
    private bool _counting;
    private ResourcesSystem? _resources;
    private int _coins;

    public int LevelsCleared { get; private set; }

    public int LevelsLost { get; private set; }

    public int Kills { get; private set; }

    public int CoinsEarned { get; private set; }

    public int CoinsSpent { get; private set; }

    public static RunSummary Of(Engine engine)
    {
        var summary = engine.Services.Get<RunSummary>();
        if (!summary._counting)
        {
            summary._counting = true;
            EnemyKills.Of(engine).Killed += summary.OnKilled;
        }

        return summary;
    }

    /// <summary>Starts following the coins; the first level of the run calls it, later calls change nothing.</summary>
    public void Follow(ResourcesSystem resources)
    {
        if (_resources is not null)
            return;
        _resources = resources;
        _coins = resources.GetResourceCount<Coins>();
        resources.SubscribeResourceChange<Coins>(OnCoins);
    }

    public void Cleared() => LevelsCleared++;

    public void Lost() => LevelsLost++;

    /// <summary>The run's one closing line.</summary>
    public string Line(double seconds) => string.Create(CultureInfo.InvariantCulture,
        $"Run over after {seconds:0.0} s: {Count(LevelsCleared, "level")} cleared, {LevelsLost} lost, {Count(Kills, "kill")}, {CoinsEarned} coins earned, {CoinsSpent} spent, {_coins} held.");

    private void OnKilled(Enemy enemy, Rocket? rocket) => Kills++;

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
