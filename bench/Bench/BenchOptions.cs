using System.Globalization;

/// <summary>The command-line options, number formatting and machine facts the benchmarks share.</summary>
internal static class BenchOptions
{
    /// <summary>The positive integer after <paramref name="name"/>, or <paramref name="fallback"/>.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    public static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The machine's load averages (1, 5 and 15 minutes) and its cores, as a line to print beside
    /// a figure: the machines are shared, and a ratio taken on a busy one reads differently.
    /// </summary>
    public static string Load()
    {
        string averages;
        try
        {
            var fields = File.ReadAllText("/proc/loadavg").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            averages = fields.Length >= 3 ? $"{fields[0]} {fields[1]} {fields[2]}" : "unknown";
        }
        catch (IOException)
        {
            averages = "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            averages = "unknown";
        }

        return $"load {averages} on {Environment.ProcessorCount} cores";
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
