using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using HostEngine.Ui;
using static StatisticsStorageTests;

/// <summary>
/// Purchases in shops ended by SIGKILL: each shop a process of its own on the test's data folder,
/// driven by a replayed pointer that keeps pressing the cards' swatches and Buy controls.
/// </summary>
public class ShopKillTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    // A press every this many frames, held for a few: slow enough that the kills land between purchases and inside them.
    private const int Gap = 90;

    [Fact]
    public void After_a_kill_at_any_moment_the_stored_coins_and_the_spent_total_add_up_to_what_was_earned_and_the_items_to_the_total()
    {
        using var run = new GameRun();
        var record = Path.Combine(run.DataDir, "presses.txt");
        File.WriteAllText(record, Presses(ShopTargets()));
        var earned = 400;
        File.WriteAllText(run.PrefsPath, $$"""{ "Resource_Coins": {{earned}}, "Resource_ProgressLevel": 10 }""");
        var random = new Random();
        var moments = new List<int>();
        for (var round = 0; round < 5; round++)
        {
            using (var game = new FolderGame(run.DataDir, "--scene", "Shop", "--replay", record, "--seconds", "100000", "--verbose"))
                moments.Add(game.KillAtRandomMoment(() => game.Lines.Any(l => l.Contains("ProgressSystem - System Initialized", StringComparison.Ordinal)), random, 0, 1500));

            // The coins, the items and the total come from the one file, renamed in one step.
            var prefs = Read(run.PrefsPath);
            var spent = Int(prefs, ShopStore.SpentKey);
            var said = $"killed after {string.Join(", ", moments)} ms: {prefs}";
            Assert.True(Int(prefs, "Resource_Coins") + spent == earned, said);
            Assert.True(PriceOfOwned(prefs) == spent, said);

            // More coins for the next round, as play between two visits to the shop would bring.
            var node = JsonNode.Parse(File.ReadAllText(run.PrefsPath))!.AsObject();
            node["Resource_Coins"] = Int(prefs, "Resource_Coins") + 250;
            File.WriteAllText(run.PrefsPath, node.ToJsonString());
            earned += 250;
        }

        Assert.True(Int(Read(run.PrefsPath), ShopStore.SpentKey) > 0, $"nothing was bought before the kills at {string.Join(", ", moments)} ms");

        // A start after the kills reads the record as sound: no error, nothing set aside.
        using (var next = new FolderGame(run.DataDir, "--scene", "Shop", "--frames", "200"))
        {
            Assert.True(next.WaitForExit(Patience), "the next start did not end");
            Assert.Equal(0, next.ExitCode);
            Assert.DoesNotContain(next.Lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));
        }

        Assert.Empty(Directory.GetFiles(run.DataDir, "prefs.json.damaged-*"));
    }

    /// <summary>What the owned levels and colours cost, by the shop's own prices.</summary>
    private static int PriceOfOwned(JsonElement prefs)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameBoot.ContentRoot, "Settings", "ShopSettings.json")));
        var total = 0;
        foreach (var item in doc.RootElement.GetProperty("fields").GetProperty("items").EnumerateArray())
        {
            var owned = Int(prefs, ShopStore.KeyPrefix + item.GetProperty("feature").GetString());
            if (item.TryGetProperty("colours", out var colours))
            {
                var i = 0;
                foreach (var colour in colours.EnumerateArray())
                {
                    if (i > 0 && (owned & (1 << i)) != 0)
                        total += colour.GetProperty("price").GetInt32();
                    i++;
                }
            }
            else
            {
                total += item.GetProperty("levels").EnumerateArray().Take(owned).Sum(l => l.GetProperty("price").GetInt32());
            }
        }

        return total;
    }

    /// <summary>
    /// The points to press, in the reference screen's pixels from its top left: for each card in
    /// turn, a look's swatches one after another, each followed by the card's Buy control.
    /// </summary>
    private static List<(float X, float Y)> ShopTargets()
    {
        using var shop = new ShopScreen(0, 10);
        (float, float) Centre(UiButton button)
        {
            var r = UiCanvas.Place(button, 1280, 720);
            return (r.X + r.Width / 2f, 720f - (r.Y + r.Height / 2f));
        }

        var targets = new List<(float X, float Y)>();
        foreach (var card in shop.View!.Cards)
        {
            if (card.SwatchCount == 0)
            {
                targets.Add(Centre(card.BuyButton!));
                continue;
            }

            for (var s = 1; s < card.SwatchCount; s++)
            {
                targets.Add(Centre(card.SwatchAt(s)));
                targets.Add(Centre(card.BuyButton!));
            }
        }

        return targets;
    }

    private static string Presses(List<(float X, float Y)> targets)
    {
        var text = new StringBuilder();
        var frame = 10;
        for (var n = 0; frame < 400_000; n++, frame += Gap)
        {
            var (x, y) = targets[n % targets.Count];
            var at = string.Create(CultureInfo.InvariantCulture, $"{x:0.#} {y:0.#}");
            text.Append(CultureInfo.InvariantCulture, $"{frame} press {at}\n{frame + 3} release {at}\n");
        }

        return text.ToString();
    }
}
