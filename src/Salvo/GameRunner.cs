using HostEngine;
using Orrery.Miscellaneous;

/// <summary>Builds the engine for a run, opens the first scene and drives the frames until a stop.</summary>
internal static class GameRunner
{
    public const string AppName = "Salvo";
    private const float HeadlessFrameTime = 1f / 60f;

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static int Run(CommandLine options, TextWriter? console = null)
    {
        using var log = new Log();
        if (console is not null)
            log.Console = console;
        if (options.LogFile is not null)
        {
            try
            {
                log.OpenFile(options.LogFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Salvo: cannot write the log file '{options.LogFile}': {ex.Message}");
                return 2;
            }
        }

        DataFolder data;
        try
        {
            data = new DataFolder(options.DataDir ?? DataFolder.DefaultFor(AppName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Error($"The data folder '{options.DataDir}' cannot be used: {ex.Message}");
            return 2;
        }

        var prefs = new PreferenceStore(data.Combine("prefs.json"), log);
        using var engine = new Engine(new EngineOptions
        {
            Seed = options.Seed,
            ContentRoot = ContentRoot,
            Log = log,
            Prefs = prefs,
        });
        engine.Verbose = options.Verbose;
        OrreryRuntime.Attach(engine, typeof(GameRunner).Assembly);
        GameServices.DataFolder = data;

        try
        {
            engine.Content.ValidateAll();
            var first = options.Scene ?? (ScenesSettings.Instance?.LoadingScene.SceneName
                ?? throw new ContentException("content/Settings/ScenesSettings.json", null, null, "the file is missing"));
            if (!engine.Scenes.Exists(first))
            {
                log.Error($"There is no scene named '{first}' (looked in content/scenes/).");
                return 2;
            }

            if (!options.Headless)
                log.Warning("The window is not available in this build; running headless.");
            if (options.Autoplay)
                GameServices.StartAutoplay(engine);

            engine.Scenes.LoadNow(first);
            RunFrames(engine, options);
        }
        catch (ContentException ex)
        {
            log.Error(ex.Message);
            return 1;
        }

        return engine.ExitCode;
    }

    private static void RunFrames(Engine engine, CommandLine options)
    {
        var clock = engine.Clock;
        while (!engine.StopRequested)
        {
            if (options.Frames is int n && clock.FrameCount >= n)
                break;
            if (options.Seconds is double s && clock.TimeAsDouble >= s - 1e-9)
                break;
            engine.Step(HeadlessFrameTime);
        }

    }
}
