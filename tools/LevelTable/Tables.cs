/*
 * Builds the two Markdown tables as strings from the finished plays. Levels writes a row per level
 * with four columns per model; Upgrades writes a row per owned item and model with a column per
 * world. Both find each cell by filtering the results, so the plays may arrive in any order.
 * Numbers are formatted through Program.Invariant, which keeps the output the same on every
 * machine's culture.
 */
using System.Text;
using Salvo;
using Salvo.Autoplay;

/// <summary>The measurer's Markdown tables.</summary>
internal static class Tables
{
    /// <summary>
    /// Per level and model: wins out of the seeds, and over the won plays the median rockets,
    /// seconds of game time and stars.
    /// </summary>
    public static string Levels(LevelCatalogue catalogue, List<int> levels, List<AutoplayPlayer> models, List<LevelTrialResult> results, int seeds)
    {
        var s = new StringBuilder();
        s.Append("| level | world | enemies |");
        foreach (var model in models)
        {
            var name = AutoplayPlayers.Name(model);
            s.Append(Program.Invariant($" {name} wins | {name} rockets | {name} s | {name} ★ |"));
        }

        s.AppendLine();
        s.Append("|---:|---|---:|");
        // Must add as many columns per model as the header above, or the table no longer renders.
        foreach (var _ in models)
            s.Append("---:|---:|---:|---:|");
        s.AppendLine();
        foreach (var level in levels)
        {
            var mine = results.Where(r => r.Level == level).ToList();
            // Taken over every model's plays, won or not, with 0 when the level has none.
            var enemies = mine.Count > 0 ? mine.Max(r => r.Enemies) : 0;
            s.Append(Program.Invariant($"| {level + 1} | {catalogue.Worlds[level]} | {enemies} |"));
            foreach (var model in models)
            {
                var won = mine.Where(r => r.Player == model && r.Won).ToList();
                s.Append(Program.Invariant($" {won.Count}/{seeds} |"));
                // Without a win there is nothing to take a median of, and Median would give NaN. A
                // median of 12.5 rockets prints as 12.5 and 12 as 12, while seconds are rounded to
                // whole ones.
                s.Append(won.Count == 0
                    ? " – | – | – |"
                    : Program.Invariant($" {Median(won.Select(r => (double)r.Rockets)):0.#} | {Median(won.Select(r => r.Seconds)):0} | {Median(won.Select(r => (double)r.Stars)):0.#} |"));
            }

            s.AppendLine();
        }

        return s.ToString().TrimEnd();
    }

    /// <summary>Per upgrade (and nothing bought) and model: wins in each world out of its plays.</summary>
    public static string Upgrades(LevelCatalogue catalogue, List<int> levels, List<AutoplayPlayer> models, List<PlayResult> results, int seeds)
    {
        // Keeps the worlds in list order but drops those with no measured level, which would be
        // empty columns.
        var worlds = catalogue.WorldNames.Where(w => levels.Any(l => catalogue.Worlds[l] == w)).ToList();
        // When the list names no worlds, the levels' own entries serve as column heads.
        if (worlds.Count == 0)
            worlds = levels.Select(l => catalogue.Worlds[l]).Distinct().ToList();
        var s = new StringBuilder();
        s.Append("| owned | player |");
        foreach (var world in worlds)
        {
            var count = levels.Count(l => catalogue.Worlds[l] == world);
            s.Append(Program.Invariant($" {world} ({count} {(count == 1 ? "level" : "levels")}) |"));
        }

        s.AppendLine();
        s.Append("|---|---|");
        foreach (var _ in worlds)
            s.Append("---:|");
        s.AppendLine();

        // The "-" must equal the text the plays carry in Owned, since rows are matched to results
        // by that string.
        var rows = new List<(string Name, string Stored)> { ("nothing", "-") };
        rows.AddRange(catalogue.Upgrades.Select(u => (u.Name, u.Stored)));
        foreach (var (name, stored) in rows)
        {
            foreach (var model in models)
            {
                s.Append(Program.Invariant($"| {name} | {AutoplayPlayers.Name(model)} |"));
                foreach (var world in worlds)
                {
                    // The total is counted from the plays themselves: 5 levels with 40 seeds give
                    // 200.
                    var plays = results.Where(r => r.Owned == stored && r.Result.Player == model && catalogue.Worlds[r.Result.Level] == world).ToList();
                    var baseline = results.Count(r => r.Owned == "-" && r.Result.Player == model && catalogue.Worlds[r.Result.Level] == world && r.Result.Won);
                    var wins = plays.Count(r => r.Result.Won);
                    // The sign is written apart from the absolute value to get a true minus sign:
                    // 130 wins against 118 give (+12), 110 give (−8), and no change gives (+0).
                    var change = stored == "-" ? "" : Program.Invariant($" ({(wins - baseline >= 0 ? "+" : "−")}{Math.Abs(wins - baseline)})");
                    s.Append(Program.Invariant($" {wins}/{plays.Count}{change} |"));
                }

                s.AppendLine();
            }
        }

        // The blank line ends the table, so the note below is not read as another row.
        s.AppendLine();
        s.Append(Program.Invariant($"Wins out of the world's levels × {seeds} seeds; in brackets, the change from owning nothing."));
        return s.ToString();
    }

    /// <summary>The middle value, or the mean of the two middle ones.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0)
            return double.NaN;
        // Three values give mid 1, the second one. For 1, 2, 4, 9 mid is 2, and the mean of 2 and
        // 4 is 3.
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
