/*
 * Turns the command line into an options object, keeping defaults for whatever is not given. Parse
 * walks the arguments once, and its helpers reject a bad value by throwing FormatException, which
 * Parse turns into a null result and an error text. An option given twice keeps its last value.
 * Level numbers are typed from 1 but leave here as positions from 0.
 */
using System.Globalization;
using Salvo.Autoplay;

/// <summary>The measurer's options, as given on its command line.</summary>
internal sealed class MeasureOptions
{
    public int Seeds { get; private set; } = 40;

    public double Cap { get; private set; } = 300;

    /// <summary>
    /// An upper limit: the caller starts no more workers than there are plays.
    /// </summary>
    public int Jobs { get; private set; } = Environment.ProcessorCount;

    /// <summary>The models to measure, or null for the mode's own.</summary>
    public List<AutoplayPlayer>? Models { get; private set; }

    /// <summary>The levels to measure by position from 0, in order and once each, or null for all.</summary>
    public List<int>? Levels { get; private set; }

    public string? Plot { get; private set; }

    public bool Upgrades { get; private set; }

    public bool WriteReadme { get; private set; }

    /// <summary>The options, or null with <paramref name="error"/> saying which one is wrong and how.</summary>
    public static MeasureOptions? Parse(string[] args, out string? error)
    {
        var o = new MeasureOptions();
        error = null;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                var a = args[i];
                // Moves the loop's own index on to the value, so it must be called once per
                // option. In "--seeds 5 --jobs 2" it steps from 0 to 1, and the loop then goes on
                // to 2.
                string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{a} needs a value");
                switch (a)
                {
                    case "--seeds": o.Seeds = Positive(a, Value()); break;
                    case "--jobs": o.Jobs = Positive(a, Value()); break;
                    case "--cap":
                        var cap = Value();
                        // TryParse also accepts "NaN" and "Infinity"; the first fails c > 0 and
                        // the second IsFinite.
                        o.Cap = double.TryParse(cap, NumberStyles.Float, CultureInfo.InvariantCulture, out var c) && c > 0 && double.IsFinite(c)
                            ? c
                            : throw new FormatException($"--cap needs a number of seconds above 0, not '{cap}'");
                        break;
                    case "--models": o.Models = ParseModels(Value()); break;
                    case "--levels": o.Levels = ParseLevels(Value()); break;
                    case "--plot":
                        var plot = Value();
                        // The length test refuses a bare ".png", which has no name before the
                        // extension.
                        o.Plot = plot.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && plot.Length > 4
                            ? plot
                            : throw new FormatException($"--plot needs a file name ending in .png, not '{plot}'");
                        break;
                    case "--upgrades": o.Upgrades = true; break;
                    case "--write-readme": o.WriteReadme = true; break;
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
        }
        catch (FormatException ex)
        {
            // Half-filled options are dropped, so a caller gets either a complete object or an
            // error.
            error = ex.Message;
            return null;
        }

        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", "-5" and " 5" are refused, as is a number
    /// too large for an int.
    /// </summary>
    private static int Positive(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{option} needs a whole number above 0, not '{text}'");

    /// <summary>"bot,steering": the models named, each once, in the order given.</summary>
    internal static List<AutoplayPlayer> ParseModels(string text)
    {
        var models = new List<AutoplayPlayer>();
        foreach (var name in text.Split(','))
        {
            var model = AutoplayPlayers.Named(name)
                ?? throw new FormatException($"--models takes {AutoplayPlayers.Choices}, separated by commas, not '{name}'");
            // The order of first mention is kept because it becomes the order of the table's
            // columns.
            if (!models.Contains(model))
                models.Add(model);
        }

        return models;
    }

    /// <summary>"1-5,8": level numbers from 1 and ranges of them, as positions from 0, sorted and each once.</summary>
    internal static List<int> ParseLevels(string text)
    {
        // The set sorts and removes repeats: "3,1-2,2" becomes 0, 1, 2. Each part adds at least
        // one level or throws, so the result is never empty and the caller can take its maximum.
        var levels = new SortedSet<int>();
        foreach (var part in text.Split(','))
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            // A lone number is a range of one. "-3" has an empty left side and "1-3-5" leaves
            // "3-5" on the right, so Level refuses both.
            var (from, to) = dash < 0 ? (Level(part, text), Level(part, text)) : (Level(part[..dash], text), Level(part[(dash + 1)..], text));
            if (to < from)
                throw new FormatException($"--levels: the range '{part}' runs backwards");
            for (var l = from; l <= to; l++)
                levels.Add(l - 1);
        }

        return [.. levels];
    }

    /// <summary>
    /// Takes the whole option text as well, so that the message shows the list as typed.
    /// </summary>
    private static int Level(string number, string text) =>
        int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"--levels takes level numbers from 1 and ranges such as 1-5,8, not '{text}'");
}
