/*
 * Turns the argument array into one options object, or into a single error message when an
 * argument cannot be used. Parse walks the array once, and its local Value function takes the
 * argument after an option and moves the shared index past it. The small converters at the end
 * check each text and throw FormatException, which Parse catches and turns into its error result.
 * Combinations are checked only after the loop, so the order of options does not matter to them.
 * Whether a scene or level exists is settled later by GameRunner, once the engine has its content.
 */
using System.Globalization;
using Salvo.Autoplay;

namespace Salvo;

/// <summary>The game's command-line options.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse: an option added, renamed or dropped there has
    /// to be changed here by hand.
    /// </summary>
    public const string Usage = """
        Usage: Salvo [options]
          --headless         run without a window: frames of 1/60 s of game time, as fast as the machine allows
          --frames N         stop after N frames
          --seconds S        stop after S seconds of the run's own clock (1/60 s a frame headless, real time in a window)
          --data-dir DIR     keep preferences and saves in DIR (default: the user's data directory for Salvo)
          --log-file FILE    also write the log to FILE
          --content DIR      read scenes, templates and settings from DIR instead of the shipped content
          --seed N           seed the random numbers, for a repeatable run
          --scene NAME       open scene NAME first instead of the loading scene
          --level N          start at level N (from 1); the stored furthest level moves only if N is further
          --autoplay [WHO]   let a player model play; WHO is one of
                               bot        the built-in bot (the default), which wins every level
                               novice     a first-time player: slow, a little off, never steers
                               steering   steers a rocket it sees coming down wide, late and roughly
                               practised  quick and close, steers every rocket from the launch
          --record FILE      write the pointer (a player's or the bot's) to FILE, one event a line
          --replay FILE      play the pointer recorded in FILE instead of the mouse or the bot
          --screenshot FILE  write the window's last frame to FILE (.png) before exiting
          --audio-out FILE   also write what the mixer plays to FILE (.wav), with or without a window or sound card
          --verbose          also log the framework's own lines and the engine's scene loads,
                             activations and unloads
          --quiet            log warnings and errors only
          --reset-progress   forget all stored progress (level, coins, XP, stars, statistics, settings) before the run, and say what was cleared
          --debug-marks      keep the level authors' guides (the spawn strip and other marks) visible
          --watch            build the level again when a scene, template or settings file changes; a file that
                             fails to load keeps the running level and shows its error on screen until it is fixed
          --help             show this text
        """;

    public bool Headless { get; private set; }

    /// <summary>
    /// Null means no frame limit. A limit here or in Seconds also lets GameRunner carry on headless
    /// when no window opens, since such a run ends by itself.
    /// </summary>
    public int? Frames { get; private set; }

    public double? Seconds { get; private set; }

    /// <summary>
    /// Null makes GameRunner ask DataFolder for the default place.
    /// </summary>
    public string? DataDir { get; private set; }

    public string? LogFile { get; private set; }

    public string? Content { get; private set; }

    public int? Seed { get; private set; }

    /// <summary>
    /// Null leads to the loading scene. Naming a scene also keeps GameRunner from running the first
    /// scenes while the window is still opening.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>The level to start at as given; checked against the level list once the content is read.</summary>
    public string? Level { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>Who plays with <see cref="Autoplay"/>: the bot unless the option names another.</summary>
    public AutoplayPlayer AutoplayPlayer { get; private set; }

    public string? Record { get; private set; }

    public string? Replay { get; private set; }

    public string? Screenshot { get; private set; }

    public string? AudioOut { get; private set; }

    public bool Verbose { get; private set; }

    public bool DebugMarks { get; private set; }

    public bool Quiet { get; private set; }

    public bool ResetProgress { get; private set; }

    public bool Watch { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The parsed options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        // An option given twice simply overwrites its property, so with "--frames 5 --frames 9"
        // the limit is 9.
        var c = new CommandLine();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Copied before Value moves the index, so error messages name the option and not its
            // value.
            var a = args[i];
            // Advances the loop's own index, so the loop's i++ then lands on the next option. For
            // "--frames 30 --quiet", i goes from 0 to 1 here, and the loop continues at 2 with
            // "--quiet".
            string Value()
            {
                // Only a double dash marks the next argument as another option, so "--log-file
                // --quiet" is reported as a missing value while "--seed -5" is accepted.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"option {a} needs a value");
                return args[++i];
            }

            try
            {
                switch (a)
                {
                    case "--headless": c.Headless = true; break;
                    case "--autoplay":
                        c.Autoplay = true;
                        // The player's name is optional, so the next argument is looked at before
                        // it is taken. Anything without a leading double dash counts as the name,
                        // and an unknown one is refused, not left for the loop.
                        if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                            c.AutoplayPlayer = Player(a, args[++i]);
                        break;
                    case "--verbose": c.Verbose = true; break;
                    case "--debug-marks": c.DebugMarks = true; break;
                    case "--quiet": c.Quiet = true; break;
                    case "--reset-progress": c.ResetProgress = true; break;
                    case "--watch": c.Watch = true; break;
                    case "--help" or "-h": c.Help = true; break;
                    case "--frames": c.Frames = PositiveInt(a, Value()); break;
                    case "--seconds": c.Seconds = PositiveSeconds(a, Value()); break;
                    case "--seed": c.Seed = AnyInt(a, Value()); break;
                    case "--data-dir": c.DataDir = NonEmpty(a, Value()); break;
                    case "--log-file": c.LogFile = NonEmpty(a, Value()); break;
                    case "--content": c.Content = NonEmpty(a, Value()); break;
                    case "--scene": c.Scene = NonEmpty(a, Value()); break;
                    case "--level": c.Level = NonEmpty(a, Value()); break;
                    case "--record": c.Record = NonEmpty(a, Value()); break;
                    case "--replay": c.Replay = NonEmpty(a, Value()); break;
                    case "--screenshot": c.Screenshot = PngFile(a, Value()); break;
                    case "--audio-out": c.AudioOut = WavFileName(a, Value()); break;
                    // A stray word ends up here too, such as a second value after an option that
                    // takes one.
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException ex)
            {
                // The first bad argument ends the parse; options already read are dropped with the
                // object.
                error = ex.Message;
                return null;
            }
        }

        // A replay is the pointer: nothing else can drive it, and recording it would only copy the file.
        if (c.Replay is not null && (c.Autoplay || c.Record is not null))
        {
            // With both --autoplay and --record present, the message names --autoplay only.
            error = $"--replay cannot go with {(c.Autoplay ? "--autoplay" : "--record")}: the recording is what plays";
            return null;
        }

        if (c.Quiet && c.Verbose)
        {
            error = "--quiet cannot go with --verbose: one leaves out what the other adds";
            return null;
        }

        // Options not given go in as null. A non-null result is itself the message to show.
        if (OutputFile.Clash([("--record", c.Record), ("--log-file", c.LogFile), ("--audio-out", c.AudioOut), ("--screenshot", c.Screenshot)], [("--replay", c.Replay)]) is { } clash)
        {
            error = clash;
            return null;
        }

        return c;
    }

    private static AutoplayPlayer Player(string option, string text) =>
        AutoplayPlayers.Named(text) ?? throw new FormatException($"{option} takes {AutoplayPlayers.Choices}, not '{text}'");

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", "-5" and " 5" fail, as does a number too
    /// large for an int. "0" parses and is then refused by the range check.
    /// </summary>
    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{option} needs a whole number above 0, not '{text}'");

    /// <summary>
    /// Zero and negative numbers are valid here, unlike in PositiveInt.
    /// </summary>
    private static int AnyInt(string option, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{option} needs a whole number, not '{text}'");

    /// <summary>
    /// Exponents are allowed, so "1e1" gives 10, and the invariant culture keeps the point as
    /// decimal sign on every machine. NaN fails the comparison with 0, and IsFinite refuses
    /// infinity, which would be a limit never reached.
    /// </summary>
    private static double PositiveSeconds(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s
            : throw new FormatException($"{option} needs a number of seconds above 0, not '{text}'");

    /// <summary>
    /// The length check refuses a bare ".png", which has no name before the ending. Case is
    /// ignored, so "A.PNG" passes.
    /// </summary>
    private static string PngFile(string option, string text) =>
        text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && text.Length > 4
            ? text
            : throw new FormatException($"{option} needs a file name ending in .png, not '{text}'");

    /// <summary>
    /// Looks at the name only; whether the file can be written shows when AudioRecording opens it.
    /// </summary>
    private static string WavFileName(string option, string text) =>
        text.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) && text.Length > 4
            ? text
            : throw new FormatException($"{option} needs a file name ending in .wav, not '{text}'");

    /// <summary>
    /// Catches an argument that is present but empty, as a shell passes for "", which Value lets
    /// through.
    /// </summary>
    private static string NonEmpty(string option, string text) =>
        text.Length > 0 ? text : throw new FormatException($"{option} needs a value");
}
