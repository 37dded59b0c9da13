using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using HostEngine.Logging;
using HostEngine.Storage;
using Salvo;
using Salvo.Autoplay;
using Salvo.Shop;

/// <summary>
/// Measures the levels of the shipped list for the player models: each level from a fresh store,
/// seeds 1 to N, until it is won or lost or the time cap, and prints the README's table (wins,
/// median rockets, seconds and stars per level and model) and draws the curve of wins by level.
/// With --upgrades it measures instead what each shop item that changes play does at its top
/// level: wins per world with and without it, the item owned the way a purchase stores it.
/// The plays run in worker processes of this program: the framework keeps its one-instance slots
/// per process, so two engines cannot play side by side in one.
/// </summary>
internal static class Program
{
    private const string Begin = "<!-- level-table -->";
    private const string End = "<!-- /level-table -->";
    private const string UpgradesBegin = "<!-- upgrades-table -->";
    private const string UpgradesEnd = "<!-- /upgrades-table -->";
    private const string Worker = "--worker";
    private const string Result = "result";
    private const string NothingOwned = "-";

    private const string Usage = "Usage: level-table [--seeds N] [--cap SECONDS] [--jobs N] [--models bot,novice,steering,practised] [--levels 1-5,8] [--plot FILE.png] [--upgrades] [--write-readme]";

    private static readonly List<AutoplayPlayer> UpgradeModels = [AutoplayPlayer.Novice, AutoplayPlayer.Steering];

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Worker)
            return RunWorker();

        var options = MeasureOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"level-table: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var catalogue = Catalogue();
        if (catalogue is null)
            return 1;
        if (options.Levels is { } asked && asked.Max() >= catalogue.Worlds.Count)
        {
            Console.Error.WriteLine($"level-table: --levels names level {asked.Max() + 1}, but the list has {catalogue.Worlds.Count}.");
            return 2;
        }

        var levels = options.Levels ?? Enumerable.Range(0, catalogue.Worlds.Count).ToList();
        var models = options.Models ?? (options.Upgrades ? UpgradeModels : [.. AutoplayPlayers.All]);
        var owned = options.Upgrades ? [NothingOwned, .. catalogue.Upgrades.Select(u => u.Stored)] : new List<string> { NothingOwned };

        var watch = Stopwatch.StartNew();
        var plays = new List<string>();
        foreach (var own in owned)
        {
            foreach (var level in levels)
            {
                foreach (var model in models)
                {
                    for (var seed = 1; seed <= options.Seeds; seed++)
                        plays.Add(Invariant($"{level} {model} {seed} {options.Cap} {own}"));
                }
            }
        }

        var jobs = Math.Min(options.Jobs, plays.Count);
        var results = RunWorkers(plays, jobs);
        if (results is null)
            return 1;
        watch.Stop();

        var summary = Invariant($"{plays.Count} plays in {watch.Elapsed.TotalSeconds:0} s of wall time on {jobs} workers; {results.Count(r => r.Result.End == LevelTrialEnd.Unfinished)} plays neither won nor lost within {options.Cap:0} s, {results.Sum(r => r.Result.Errors)} error lines in the plays.");
        string table, begin, end;
        if (options.Upgrades)
        {
            table = Tables.Upgrades(catalogue, levels, models, results, options.Seeds);
            (begin, end) = (UpgradesBegin, UpgradesEnd);
        }
        else
        {
            table = Tables.Levels(catalogue, levels, models, results.ConvertAll(r => r.Result), options.Seeds);
            (begin, end) = (Begin, End);
            var plot = options.Plot ?? (options.WriteReadme ? Path.Combine(Path.GetDirectoryName(FindReadme() ?? ".")!, Curve.DefaultFile) : null);
            if (plot is not null)
            {
                try
                {
                    Curve.Draw(plot, catalogue, levels, models, results.ConvertAll(r => r.Result), options.Seeds);
                    Console.WriteLine($"Curve drawn into {plot}.");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"level-table: the curve cannot be written to {plot}: {ex.Message}");
                    return 1;
                }
            }
        }

        Console.WriteLine(table);
        Console.WriteLine(summary);
        if (!options.WriteReadme)
            return 0;
        return WriteReadme(table, begin, end) ? 0 : 1;
    }

    /// <summary>
    /// The world of each level of the shipped list, in play order, and the shop's upgrades that
    /// change play at their top level, or null with a line saying why.
    /// </summary>
    private static LevelCatalogue? Catalogue()
    {
        using var log = new Log { Console = null };
        log.Written += (level, text) =>
        {
            if (level == LogLevel.Error)
                Console.Error.WriteLine(text);
        };
        try
        {
            using var engine = GameBoot.CreateEngine(log, new PreferenceStore(null, log), seed: 1);
            if (LevelsList.Instance is not { } list)
            {
                Console.Error.WriteLine("level-table: the content has no Settings/LevelsList.");
                return null;
            }

            var worlds = Worlds(list);
            var levels = new List<string>();
            for (var i = 0; i < list.levels.Count; i++)
                levels.Add(WorldOf(worlds, i));

            // Looks only repaint; what changes play is every other item, taken at its top level
            // with every coin its levels cost spent, as buying them one by one leaves the store.
            var upgrades = new List<Upgrade>();
            foreach (var item in ShopSettings.Of(engine)?.items ?? [])
            {
                if (item.IsLook || item.levels.Count == 0)
                    continue;
                var spent = item.levels.Sum(l => (long)l.price);
                upgrades.Add(new Upgrade(
                    Invariant($"{item.title} {item.LastLevel}"),
                    Invariant($"{ShopStore.KeyOf(item.feature)}={item.LastLevel},{ShopStore.SpentKey}={Math.Min(int.MaxValue, spent)}")));
            }

            return new LevelCatalogue(levels, worlds.ConvertAll(w => w.Name), upgrades);
        }
        catch (HostEngine.Content.ContentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The worlds the level list names, as (name, first level), when it names any. Read by field
    /// name so that a list without worlds still builds; a first level is taken as a position from
    /// 0 unless the first world starts at 1, which makes them level numbers.
    /// </summary>
    private static List<(string Name, int First)> Worlds(LevelsList list)
    {
        var found = new List<(string, int)>();
        // Without such a field the lookup gives null, the list stays empty, and WorldOf answers
        // "–" for every level.
        if (typeof(LevelsList).GetField("worlds", BindingFlags.Public | BindingFlags.Instance)?.GetValue(list) is not IEnumerable worlds)
            return found;
        foreach (var world in worlds)
        {
            if (world is null)
                continue;
            var type = world.GetType();
            // A field is tried first, then a property. A world without a text name or a
            // whole-number first level is passed over.
            var name = type.GetField("name")?.GetValue(world) as string ?? type.GetProperty("name")?.GetValue(world) as string;
            var first = type.GetField("firstLevel")?.GetValue(world) ?? type.GetProperty("firstLevel")?.GetValue(world);
            if (name is not null && first is int at)
                found.Add((name, at));
        }

        // The smallest start decides, wherever it stands in the list: starts 1 and 11 become
        // positions 0 and 10, while 0 and 10 stay as they are.
        if (found.Count > 0 && found.Min(w => w.Item2) == 1)
            found = found.ConvertAll(w => (w.Item1, w.Item2 - 1));
        return found;
    }

    private static string WorldOf(List<(string Name, int First)> worlds, int level)
    {
        // Stays "–" for a level before the first world; Table compares with this same character to
        // print "all levels".
        var world = "–";
        var first = int.MinValue;
        foreach (var w in worlds)
        {
            // The latest start at or before the level wins: with worlds at 0 and 10, level 12 fits
            // both and gets the second. Between equal starts the later entry is taken.
            if (w.First <= level && w.First >= first)
            {
                first = w.First;
                world = w.Name;
            }
        }

        return world;
    }

    /// <summary>Hands the plays out to worker processes as they come free; null when a worker failed.</summary>
    private static List<PlayResult>? RunWorkers(List<string> plays, int jobs)
    {
        var queue = new Queue<string>(plays);
        var results = new List<PlayResult>();
        var step = Math.Max(1, plays.Count / 10);
        var failed = false;
        var threads = new List<Thread>();
        for (var j = 0; j < jobs; j++)
        {
            var thread = new Thread(() =>
            {
                using var worker = StartWorker();
                try
                {
                    while (true)
                    {
                        string play;
                        lock (queue)
                        {
                            if (failed || !queue.TryDequeue(out play!))
                                break;
                        }

                        worker.StandardInput.WriteLine(play);
                        worker.StandardInput.Flush();
                        var result = ReadResult(worker.StandardOutput);
                        if (result is null)
                        {
                            lock (queue)
                                failed = true;
                            Console.Error.WriteLine($"level-table: a worker ended without playing '{play}'.");
                            break;
                        }

                        lock (results)
                        {
                            results.Add(result);
                            if (results.Count % step == 0 || results.Count == plays.Count)
                                Console.Error.WriteLine(Invariant($"level-table: {results.Count} of {plays.Count} plays done"));
                        }
                    }
                }
                finally
                {
                    worker.StandardInput.Close();
                    worker.WaitForExit();
                }
            });
            thread.Start();
            threads.Add(thread);
        }

        foreach (var t in threads)
            t.Join();
        return failed ? null : results;
    }

    private static Process StartWorker()
    {
        // Started as the app itself, or through dotnet with this program's assembly.
        var self = Environment.ProcessPath!;
        // Standard error is not redirected, so a worker's error output goes where the parent's
        // does.
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The dotnet host takes the assembly as its first argument and hands on the rest, so
        // --worker is args[0] in Main either way.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(Worker);
        // Changes the child's copy of the environment; the parent keeps its DISPLAY.
        start.Environment.Remove("DISPLAY");
        return Process.Start(start) ?? throw new InvalidOperationException("a worker process could not be started");
    }

    private static PlayResult? ReadResult(StreamReader output)
    {
        while (output.ReadLine() is { } line)
        {
            var f = line.Split(' ');
            if (f.Length != 12 || f[0] != Result)
                continue;
            var n = CultureInfo.InvariantCulture;
            return new PlayResult(
                new LevelTrialResult(
                    int.Parse(f[1], n), Enum.Parse<AutoplayPlayer>(f[2]), int.Parse(f[3], n), Enum.Parse<LevelTrialEnd>(f[4]),
                    int.Parse(f[5], n), int.Parse(f[6], n), double.Parse(f[7], n), int.Parse(f[8], n), int.Parse(f[9], n), int.Parse(f[10], n)),
                f[11]);
        }

        return null;
    }

    /// <summary>
    /// A worker: plays "level player seed cap owned" read from standard input, one result line
    /// each, until the input ends. "owned" is "-" or the shop keys to store first, as key=value
    /// pairs joined by commas.
    /// </summary>
    private static int RunWorker()
    {
        while (Console.In.ReadLine() is { } line)
        {
            var f = line.Split(' ');
            var n = CultureInfo.InvariantCulture;
            var owned = f[4];
            var r = LevelTrial.Play(
                int.Parse(f[0], n), Enum.Parse<AutoplayPlayer>(f[1]), int.Parse(f[2], n), double.Parse(f[3], n),
                store: prefs => Own(prefs, owned));
            Console.Out.WriteLine(Invariant($"{Result} {r.Level} {r.Player} {r.Seed} {r.End} {r.Rockets} {r.Kills} {r.Seconds:R} {r.Enemies} {r.Errors} {r.Stars} {owned}"));
            Console.Out.Flush();
        }

        return 0;
    }

    private static void Own(PreferenceStore prefs, string owned)
    {
        if (owned == NothingOwned)
            return;
        foreach (var pair in owned.Split(','))
        {
            var at = pair.IndexOf('=', StringComparison.Ordinal);
            prefs.SetInt(pair[..at], int.Parse(pair[(at + 1)..], CultureInfo.InvariantCulture));
        }
    }

    private static bool WriteReadme(string table, string begin, string end)
    {
        var readme = FindReadme();
        if (readme is null)
        {
            Console.Error.WriteLine("level-table: no README.md above this folder or the program's.");
            return false;
        }

        var text = File.ReadAllText(readme);
        var from = text.IndexOf(begin, StringComparison.Ordinal);
        var to = text.IndexOf(end, StringComparison.Ordinal);
        if (from < 0 || to < from)
        {
            Console.Error.WriteLine($"level-table: {readme} has no '{begin}' … '{end}' markers; nothing written.");
            return false;
        }

        var updated = text[..(from + begin.Length)] + "\n" + table + "\n" + text[to..];
        var temp = readme + ".tmp";
        File.WriteAllText(temp, updated);
        File.Move(temp, readme, overwrite: true);
        Console.WriteLine($"Table written into {readme}.");
        return true;
    }

    internal static string? FindReadme()
    {
        foreach (var start in (string[])[Directory.GetCurrentDirectory(), AppContext.BaseDirectory])
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var readme = Path.Combine(dir.FullName, "README.md");
                if (File.Exists(readme) && File.Exists(Path.Combine(dir.FullName, "Salvo.sln")))
                    return readme;
            }
        }

        return null;
    }

    internal static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One play's result and what the store owned for it ("-" for nothing).</summary>
internal sealed record PlayResult(LevelTrialResult Result, string Owned);

/// <summary>A shop item that changes play, at its top level: its name in the table and its keys as a purchase stores them.</summary>
internal sealed record Upgrade(string Name, string Stored);

/// <summary>The world of each level (by position), the worlds in order, and the upgrades to try.</summary>
internal sealed record LevelCatalogue(List<string> Worlds, List<string> WorldNames, List<Upgrade> Upgrades);
