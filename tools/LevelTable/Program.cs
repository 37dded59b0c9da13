/*
 * Measures levels by running many automatic plays in parallel and summing them up as a Markdown
 * table. Main reads the options, takes the level list from Catalogue, writes one text line per
 * play and passes the lines to RunWorkers. That method starts child processes of this same
 * program, which enter RunWorker and answer each play line on standard input with a result line on
 * standard output. The parent's threads share a queue, a result list and a failure flag under
 * locks. Results arrive in no fixed order, so Table picks them out by level and player. Exit codes
 * are 0 for success, 1 for a failed step and 2 for bad options.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using HostEngine.Logging;
using HostEngine.Storage;

/// <summary>
/// Measures every level of the shipped list for the built-in bot and the novice player: each
/// level from a fresh store, seeds 1 to N, until it is won or lost or the time cap, and prints the
/// Markdown table of the README with the novice's rockets per kill in each world. The plays run in
/// worker processes of this program, one per core: the framework keeps its one-instance slots
/// per process, so two engines cannot play side by side in one.
/// Options: --seeds N (10), --cap S (300 s of game time), --jobs N (the cores),
/// --write-readme (puts the table into README.md between its level-table markers).
/// </summary>
internal static class Program
{
    /// <summary>
    /// WriteReadme keeps both markers and replaces what stands between them.
    /// </summary>
    private const string Begin = "<!-- level-table -->";
    private const string End = "<!-- /level-table -->";
    private const string Worker = "--worker";
    /// <summary>
    /// The first word of a result line, by which ReadResult tells it from anything else a worker
    /// prints.
    /// </summary>
    private const string Result = "result";

    private static int Main(string[] args)
    {
        // Tested before the options are read, because the switch below would reject --worker as
        // unknown.
        if (args.Length > 0 && args[0] == Worker)
            return RunWorker(args);

        int seeds = 10, jobs = Environment.ProcessorCount;
        double cap = 300;
        var writeReadme = false;
        for (var i = 0; i < args.Length; i++)
        {
            // A value that is missing, unreadable or not above zero fails the guard and falls
            // through to the default case: "--seeds 0" ends with exit code 2. The extra i++ steps
            // over the value just used.
            switch (args[i])
            {
                case "--seeds" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    seeds = n;
                    i++;
                    break;
                case "--jobs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var j) && j > 0:
                    jobs = j;
                    i++;
                    break;
                case "--cap" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var c) && c > 0:
                    cap = c;
                    i++;
                    break;
                case "--write-readme":
                    writeReadme = true;
                    break;
                default:
                    Console.Error.WriteLine($"level-table: unknown option or bad value at '{args[i]}'");
                    Console.Error.WriteLine("Usage: level-table [--seeds N] [--cap SECONDS] [--jobs N] [--write-readme]");
                    return 2;
            }
        }

        var levels = Catalogue();
        if (levels is null)
            return 1;

        var watch = Stopwatch.StartNew();
        var plays = new List<string>();
        // Each line holds the level's position from 0, the player, the seed and the cap, as in "0
        // Bot 1 300", which RunWorker splits at the spaces. With the default 10 seeds a level gets
        // 2 × 10 = 20 plays.
        for (var level = 0; level < levels.Count; level++)
        {
            foreach (var player in (AutoplayPlayer[])[AutoplayPlayer.Bot, AutoplayPlayer.Novice])
            {
                for (var seed = 1; seed <= seeds; seed++)
                    plays.Add(string.Create(CultureInfo.InvariantCulture, $"{level} {player} {seed} {cap}"));
            }
        }

        // More workers than plays would start processes with nothing to do.
        var results = RunWorkers(plays, Math.Min(jobs, plays.Count));
        if (results is null)
            return 1;
        watch.Stop();

        var table = Table(levels, results, seeds);
        Console.WriteLine(table);
        Console.WriteLine(Invariant($"{plays.Count} plays of {levels.Count} levels in {watch.Elapsed.TotalSeconds:0.0} s of wall time on {Math.Min(jobs, plays.Count)} workers; {results.Count(r => r.End == LevelTrialEnd.Unfinished)} plays neither won nor lost within {cap:0} s, {results.Sum(r => r.Errors)} error lines in the plays."));
        if (!writeReadme)
            return 0;
        return WriteReadme(table) ? 0 : 1;
    }

    /// <summary>The world of each level of the shipped list, in play order, or null with a line saying why.</summary>
    private static List<string>? Catalogue()
    {
        using var log = new Log { Console = null };
        // Errors alone are passed on, and to standard error, so that standard output carries just
        // the table and its summary.
        log.Written += (level, text) =>
        {
            if (level == LogLevel.Error)
                Console.Error.WriteLine(text);
        };
        try
        {
            // The engine is needed just to load the list; it is disposed on return, before a
            // worker starts, and plain strings are what leave this method.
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
            return levels;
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
    private static List<LevelTrialResult>? RunWorkers(List<string> plays, int jobs)
    {
        // This object is also the lock for itself and for the failed flag; results has a lock of
        // its own.
        var queue = new Queue<string>(plays);
        var results = new List<LevelTrialResult>();
        var failed = false;
        var threads = new List<Thread>();
        for (var j = 0; j < jobs; j++)
        {
            // A thread keeps one worker for all its plays and sends the next play after the last
            // answer, so an answer belongs to the play just sent.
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
                            // Once one thread has failed, the others finish the play they are on
                            // and take no more.
                            if (failed || !queue.TryDequeue(out play!))
                                break;
                        }

                        worker.StandardInput.WriteLine(play);
                        // The line has to reach the worker before the read below blocks, or both
                        // sides would wait for each other.
                        worker.StandardInput.Flush();
                        var result = ReadResult(worker.StandardOutput);
                        // Null means the worker's output ended without a result line.
                        if (result is null)
                        {
                            lock (queue)
                                failed = true;
                            Console.Error.WriteLine($"level-table: a worker ended without playing '{play}'.");
                            break;
                        }

                        lock (results)
                            results.Add(result);
                    }
                }
                finally
                {
                    // Closing the input ends the worker's read loop; without that it would wait
                    // for another play and WaitForExit would not return.
                    worker.StandardInput.Close();
                    worker.WaitForExit();
                }
            });
            thread.Start();
            threads.Add(thread);
        }

        // After the joins no thread touches failed or results, so both are read without a lock.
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

    private static LevelTrialResult? ReadResult(StreamReader output)
    {
        while (output.ReadLine() is { } line)
        {
            var f = line.Split(' ');
            // Ten parts are the marker word and nine values, in the order RunWorker writes them.
            // Other lines are skipped, so stray output does not upset the exchange.
            if (f.Length != 10 || f[0] != Result)
                continue;
            var n = CultureInfo.InvariantCulture;
            return new LevelTrialResult(
                int.Parse(f[1], n), Enum.Parse<AutoplayPlayer>(f[2]), int.Parse(f[3], n), Enum.Parse<LevelTrialEnd>(f[4]),
                int.Parse(f[5], n), int.Parse(f[6], n), double.Parse(f[7], n), int.Parse(f[8], n), int.Parse(f[9], n));
        }

        return null;
    }

    /// <summary>A worker: plays "level player seed cap" read from standard input, one result line each, until the input ends.</summary>
    private static int RunWorker(string[] args)
    {
        _ = args;
        while (Console.In.ReadLine() is { } line)
        {
            var f = line.Split(' ');
            var n = CultureInfo.InvariantCulture;
            var r = LevelTrial.Play(int.Parse(f[0], n), Enum.Parse<AutoplayPlayer>(f[1]), int.Parse(f[2], n), double.Parse(f[3], n));
            // The R format writes the seconds so that they parse back to the same double. Field
            // order and count must match ReadResult.
            Console.Out.WriteLine(Invariant($"{Result} {r.Level} {r.Player} {r.Seed} {r.End} {r.Rockets} {r.Kills} {r.Seconds:R} {r.Enemies} {r.Errors}"));
            // The parent sends nothing more until it has read this line.
            Console.Out.Flush();
        }

        return 0;
    }

    private static string Table(List<string> levels, List<LevelTrialResult> results, int seeds)
    {
        var s = new StringBuilder();
        s.AppendLine("| level | world | enemies | bot rockets | bot seconds | bot wins | novice rockets | novice seconds | novice wins |");
        s.AppendLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|");
        for (var level = 0; level < levels.Count; level++)
        {
            var mine = results.Where(r => r.Level == level).ToList();
            // Takes the largest count any of the level's plays reported, or 0 when it has no
            // plays.
            var enemies = mine.Count > 0 ? mine.Max(r => r.Enemies) : 0;
            s.Append(Invariant($"| {level + 1} | {levels[level]} | {enemies} |"));
            foreach (var player in (AutoplayPlayer[])[AutoplayPlayer.Bot, AutoplayPlayer.Novice])
            {
                // The averages cover won plays alone, while the wins are set against all seeds: 3
                // wins in 10 show the mean of those 3 and "3/10". With no win there is nothing to
                // average, and Average would throw, hence the dashes.
                var won = mine.Where(r => r.Player == player && r.Won).ToList();
                s.Append(won.Count == 0 ? " – | – |" : Invariant($" {won.Average(r => r.Rockets):0.0} | {won.Average(r => r.Seconds):0.0} |"));
                s.Append(Invariant($" {won.Count}/{seeds} |"));
            }

            s.AppendLine();
        }

        s.AppendLine();
        var worlds = levels.Distinct().ToList();
        var parts = new List<string>();
        foreach (var world in worlds)
        {
            // Unlike the columns above, this counts lost and unfinished plays too. A result's
            // level is the position from 0, so it indexes levels directly.
            var novice = results.Where(r => r.Player == AutoplayPlayer.Novice && levels[r.Level] == world).ToList();
            var kills = novice.Sum(r => r.Kills);
            var name = world == "–" ? "all levels" : world;
            var rockets = novice.Sum(r => r.Rockets);
            // The cast keeps the fraction: 45 rockets for 30 kills print 1.50, where whole-number
            // division would give 1. No kills would mean dividing by zero, so that case is put in
            // words.
            parts.Add(kills == 0 ? Invariant($"{name} no kill in {rockets} rockets") : Invariant($"{name} {rockets / (double)kills:0.00}"));
        }

        s.Append("Novice rockets per kill (all its plays): ").Append(string.Join(", ", parts)).Append('.');
        return s.ToString();
    }

    private static bool WriteReadme(string table)
    {
        var readme = FindReadme();
        if (readme is null)
        {
            Console.Error.WriteLine("level-table: no README.md above this folder or the program's.");
            return false;
        }

        var text = File.ReadAllText(readme);
        var from = text.IndexOf(Begin, StringComparison.Ordinal);
        var to = text.IndexOf(End, StringComparison.Ordinal);
        // A missing end marker gives -1, which is below any found start, so the second test covers
        // both that and markers in the wrong order.
        if (from < 0 || to < from)
        {
            Console.Error.WriteLine($"level-table: {readme} has no '{Begin}' … '{End}' markers; nothing written.");
            return false;
        }

        // Both markers stay in the text, so the next run finds them again.
        var updated = text[..(from + Begin.Length)] + "\n" + table + "\n" + text[to..];
        // The full text goes to a neighbouring file first and then takes the README's place, so a
        // write that breaks off leaves the old README whole.
        var temp = readme + ".tmp";
        File.WriteAllText(temp, updated);
        File.Move(temp, readme, overwrite: true);
        Console.WriteLine($"Table written into {readme}.");
        return true;
    }

    private static string? FindReadme()
    {
        // The current folder and its parents are searched first, then the program's folder and its
        // parents.
        foreach (var start in (string[])[Directory.GetCurrentDirectory(), AppContext.BaseDirectory])
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var readme = Path.Combine(dir.FullName, "README.md");
                // The solution file beside it marks the right folder; a README.md in some
                // subfolder is passed by.
                if (File.Exists(readme) && File.Exists(Path.Combine(dir.FullName, "Salvo.sln")))
                    return readme;
            }
        }

        return null;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given, so 1.5 is not
    /// written as 1,5 on a machine set to another language.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
