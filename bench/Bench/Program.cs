using System.Reflection;
using Salvo;

// The floor of the startup benchmark: this program, opening the window with raylib alone.
if (args is [StartupBenchmark.RaylibAloneArgument])
    return StartupBenchmark.RaylibAlone();

// Runs every benchmark of this assembly (a static class whose name ends in "Benchmark" with a
// public static Run(string[] args)), or only those whose names are given on the command line.
var wanted = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var benchmarks = typeof(Program).Assembly.GetTypes()
    .Where(t => t.Name.EndsWith("Benchmark", StringComparison.Ordinal))
    .Select(t => (t.Name, Run: t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])])))
    .Where(b => b.Run is not null)
    .Where(b => wanted.Length == 0 || wanted.Any(w => b.Name.StartsWith(w, StringComparison.OrdinalIgnoreCase)))
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToArray();

if (benchmarks.Length == 0)
{
    Console.Error.WriteLine($"No benchmark matches: {string.Join(' ', wanted)}");
    return 2;
}

foreach (var (name, run) in benchmarks)
{
    Console.WriteLine($"== {name}");
    run!.Invoke(null, [args]);
}

return 0;
