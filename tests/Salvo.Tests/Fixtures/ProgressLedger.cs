using System.Text.Json;

/// <summary>
/// The authored progress rules of the real content (XP per kill, the level requirements, the
/// level-up reward), read from its files, so a run's stored amounts can be checked against the
/// kills that earned them.
/// </summary>
internal sealed class ProgressLedger
{
    private ProgressLedger(int xpPerKill, int xpPerStar, int[] requirements, int rewardCoins, bool clearsXP)
    {
        XpPerKill = xpPerKill;
        XpPerStar = xpPerStar;
        Requirements = requirements;
        RewardCoins = rewardCoins;
        ClearsXP = clearsXP;
    }

    public int XpPerKill { get; }

    public int XpPerStar { get; }

    public int[] Requirements { get; }

    /// <summary>Coins one level-up grants.</summary>
    public int RewardCoins { get; }

    public bool ClearsXP { get; }

    public static ProgressLedger Real()
    {
        var root = GameBoot.ContentRoot;
        using var progress = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "Settings", "ProgressSettings.json")));
        using var reward = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "Settings", "LevelUpReward.json")));
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "scenes", "Game.json")));
        var fields = progress.RootElement.GetProperty("fields");
        var requirements = fields.GetProperty("levelSettings").EnumerateArray().Select(e => e.GetProperty("XpRequired").GetInt32()).ToArray();
        var coins = reward.RootElement.GetProperty("fields").GetProperty("rewardStructures").EnumerateArray()
            .Where(r => r.GetProperty("type").GetInt32() == 1554778960).Sum(r => r.GetProperty("value").GetInt32());
        var gameProgress = FindComponent(scene.RootElement, "GameProgress") ?? throw new InvalidOperationException("Game.json has no GameProgress");
        var f = gameProgress.GetProperty("fields");
        return new ProgressLedger(f.GetProperty("_xpPerKill").GetInt32(), f.GetProperty("_xpPerStar").GetInt32(), requirements, coins, fields.GetProperty("ClearXPAfterEachLevel").GetBoolean());
    }

    /// <summary>
    /// The coins held after <paramref name="kills"/> kills and the level-ups up to <paramref name="level"/>
    /// earned them and the shop took <paramref name="spent"/> (the stored "Shop_CoinsSpent").
    /// </summary>
    public int CoinsFor(int kills, int level, int spent = 0) => kills + level * RewardCoins - spent;

    /// <summary>The coins the shop has taken, as a parsed preference file stores them (0 before any purchase).</summary>
    public static int Spent(JsonElement prefs) =>
        prefs.TryGetProperty(ShopStore.SpentKey, out var spent) ? spent.GetInt32() : 0;

    /// <summary>All the XP earned to stand at <paramref name="level"/> with <paramref name="xp"/>.</summary>
    public long XpEarned(int level, int xp) =>
        ClearsXP ? Requirements.Take(level).Sum(r => (long)r) + xp : xp;

    private static JsonElement? FindComponent(JsonElement node, string type)
    {
        if (node.ValueKind == JsonValueKind.Object)
        {
            if (node.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == type && node.TryGetProperty("fields", out _))
                return node;
            foreach (var p in node.EnumerateObject())
            {
                if (FindComponent(p.Value, type) is { } found)
                    return found;
            }
        }
        else if (node.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in node.EnumerateArray())
            {
                if (FindComponent(e, type) is { } found)
                    return found;
            }
        }

        return null;
    }
}
