using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using HostEngine;
using HostEngine.Content;
using HostEngine.Input;
using HostEngine.Logging;
using HostEngine.Storage;
using HostEngine.Window;
using Orrery.Miscellaneous;
using Salvo.Autoplay;
using Salvo.Levels;
using Salvo.Run;
using Salvo.Screens;

namespace Salvo;

/// <summary>Builds the engine for a run, opens the first scene and drives the frames until a stop.</summary>
internal static class GameRunner
{
    public const string AppName = "Salvo";
    private const float HeadlessFrameTime = 1f / 60f;

    /// <summary>The exit code of a game started on a data folder that a running game holds.</summary>
    public const int DataFolderInUse = 3;

    /// <summary>The exit code of a run meant for a player when no window can be opened.</summary>
    public const int NoWindow = 4;

    public static int Run(CommandLine options, TextWriter? console = null)
    {
        // Begun first: the content files are read while the log, the data folder and the engine are readied.
        using var readAhead = ContentReadAhead.Start(options.Content ?? GameBoot.ContentRoot);
        using var log = new Log();
        if (options.Quiet)
            log.MinimumLevel = LogLevel.Warning;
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
                Program.Say(Console.Error, $"Salvo: cannot write the log file '{options.LogFile}': {ex.Message}");
                return 2;
            }
        }

        string? noFolder = null;
        var dataPath = options.DataDir ?? DataFolder.DefaultFor(AppName, out noFolder);
        if (dataPath is null)
        {
            log.Error($"There is no data folder to keep the game's progress in: {noFolder}. Give one with --data-dir DIR.");
            return 2;
        }

        DataFolder data;
        try
        {
            data = new DataFolder(dataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Error($"The data folder '{dataPath}' cannot be used: {ex.Message}");
            return 2;
        }

        // A link where the lock file goes was not made by a game: nothing in the folder is trusted to it.
        if (DataFolderLock.IsLink(data))
        {
            log.Error($"The data folder {data.Path} cannot be used: its lock file {DataFolderLock.FileName} is a link, which the game does not follow; remove the link and start again.");
            return 2;
        }

        using var hold = HoldDataFolder(data, log, out var inUse);
        if (inUse)
            return DataFolderInUse;

        var prefs = new PreferenceStore(data.Combine("prefs.json"), log);

        // Emptied in memory now, before anything reads the amounts; written only once nothing can refuse the run.
        var reset = options.ResetProgress ? ProgressReset.Begin(prefs, data, log) : null;
        Engine engine;
        EarlyWindow? early = null;
        string? failure = null;
        StartedAhead? ahead = null;
        try
        {
            engine = options.Headless
                ? CreateEngine(options, log, prefs, data, readAhead)
                : CreateEngineWhileWindowOpens(options, log, prefs, data, readAhead, out early, out failure, out ahead);
        }
        catch (ContentException ex)
        {
            log.Error(ex.Message);
            return 1;
        }

        int code;
        string? summary = null;
        using (engine)
        using (early)
        {
            code = Play(engine, early, failure, ahead, options, log, reset);
            if (engine.Clock.FrameCount > 0)
                summary = RunSummary.Of(engine).Line(engine.Clock.RealTimeAsDouble);
        }

        // Last, after the scenes have gone: the one line that says what the run came to.
        if (summary is not null)
            log.Info(summary);
        return code;
    }

    private static Engine CreateEngine(CommandLine options, Log log, PreferenceStore prefs, DataFolder data, ContentReadAhead? readAhead = null) =>
        GameBoot.CreateEngine(log, prefs, options.Seed, options.Verbose, options.Content, data, options.DebugMarks, readAhead);

    /// <summary>
    /// The engine, built and its content checked on a thread of its own while this one opens the
    /// window: raylib's open waits mostly on the display and needs nothing of the engine. A plain
    /// start (see <see cref="StartsAhead"/>) goes on there into its first scenes, undrawn, until
    /// the window is up (<see cref="StepStartFlow"/>); the preferences' writes are held meanwhile,
    /// so that a run refused for want of a window leaves the data folder as it was. The engine is
    /// handed over to this thread, which steps it from then on. A damaged content file closes the
    /// window again and throws as a build without one does.
    /// </summary>
    private static Engine CreateEngineWhileWindowOpens(CommandLine options, Log log, PreferenceStore prefs, DataFolder data, ContentReadAhead readAhead, out EarlyWindow? window, out string? failure, out StartedAhead? ahead)
    {
        Engine? built = null;
        StartedAhead? started = null;
        ExceptionDispatchInfo? fault = null;
        var answered = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var opened = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var startsAhead = StartsAhead(options);
        if (startsAhead)
            prefs.WritesHeld = true;
        var builder = new Thread(() =>
        {
            try
            {
                built = CreateEngine(options, log, prefs, data, readAhead);
                // Without a display the run is a headless one from its first frame, lines and all.
                if (startsAhead && answered.Task.GetAwaiter().GetResult())
                    started = StartAhead(built, options, opened.Task);
            }
            catch (Exception ex)
            {
                fault = ExceptionDispatchInfo.Capture(ex);
            }
        })
        {
            Name = "Engine build",
            IsBackground = true,
        };
        builder.Start();
        EarlyWindow? open = null;
        try
        {
            open = EarlyWindow.TryOpen(log, prefs, options.Content ?? GameBoot.ContentRoot, AppName, out failure, there => answered.TrySetResult(there));
        }
        finally
        {
            answered.TrySetResult(open is not null);
            opened.TrySetResult(open is not null);
            builder.Join();
        }

        if (fault is not null)
        {
            log.WriteHeldLines();
            open?.Dispose();
            built?.Dispose();
            fault.Throw();
        }

        built!.RunOnThisThread();
        window = open;
        ahead = started;
        if (startsAhead && started is null)
            prefs.WritesHeld = false;
        if (open is null && started is { GuessedWindow: true } && RunsOnItsOwn(options))
        {
            // Built for a window that did not come: the run goes on headless as though it had
            // started so, afresh on the preferences as they are stored, nothing of them written.
            log.DropHeldLines();
            built.Dispose();
            ahead = null;
            return CreateEngine(options, log, new PreferenceStore(prefs.Path, log), data);
        }

        log.WriteHeldLines();
        return built;
    }

    /// <summary>
    /// A start that may run its first scenes before the window is up: one through the loading
    /// scene with nothing that records or replays its frames, no reset, whose save files must be
    /// gone from the disk before the first screen looks at them, and no watch of the content,
    /// which must see every edit made once the scenes say they are there.
    /// </summary>
    private static bool StartsAhead(CommandLine options) =>
        options.Scene is null && options.Replay is null && options.Record is null && options.AudioOut is null && !options.ResetProgress && !options.Watch;

    /// <summary>
    /// How far a start went on the building thread: a refusal's exit code, or the first scene
    /// loaded; <paramref name="GuessedWindow"/> when it went past the loading scenes taking the
    /// window to come.
    /// </summary>
    private sealed record StartedAhead(int? Refused, bool GuessedWindow = false);

    /// <summary>The checks of a start, its first scene loaded, and its start flow stepped while the window opens.</summary>
    private static StartedAhead StartAhead(Engine engine, CommandLine options, Task<bool> windowOpened)
    {
        engine.RunOnThisThread();
        // A window library that crashes in its open has the process started again, headless,
        // from the beginning: what is said here is said once, by whichever run plays.
        engine.Log.HoldLinesOfThisThread();
        var first = FirstScene(engine, options);
        if (first is null || (options.Level is { } level && !StartAtLevel(engine, level)))
            return new StartedAhead(2);
        if (options.Autoplay)
            GameServices.StartAutoplay(engine, options.AutoplayPlayer);
        engine.Scenes.LoadNow(first);
        return new StartedAhead(null, StepStartFlow(engine, options, windowOpened));
    }

    /// <summary>
    /// Steps the loading and initialisation scenes in frames of 1/60 s, drawn by nobody, until the
    /// window is up: it then shows the rest of the loading. The first screen decides by whether
    /// anyone can play, so before the flow leaves those two scenes the window's opening is waited
    /// for; with a window the start screen and the scene it opens are built here too, and the
    /// window's first frame is the game's. Without one the run is left as it is to the thread
    /// that refuses it or goes on headless.
    /// </summary>
    private static bool StepStartFlow(Engine engine, CommandLine options, Task<bool> windowOpened)
    {
        var settings = ScenesSettings.Instance;
        if (settings is null)
            return false;
        bool Loading(string scene) => scene == settings.LoadingScene.SceneName || scene == settings.InitializationScene.SceneName;
        var decided = false;
        var guessed = false;
        while (!engine.StopRequested && InStartFlow(engine.Scenes.ActiveSceneName, settings) && !FramesDone(engine, options))
        {
            if (!decided)
            {
                var leaving = !Loading(engine.Scenes.ActiveSceneName) || engine.Scenes.HasPendingLoad(s => !Loading(s));
                if (!leaving && windowOpened.IsCompleted)
                    return false;
                if (leaving)
                {
                    // Not yet known, the window is taken to come: it nearly always does once the
                    // display has answered. The rare run it fails is started again (see the caller).
                    if (windowOpened.IsCompleted && !windowOpened.Result)
                        return false;
                    guessed = !windowOpened.IsCompleted;
                    GameRunSettings.Of(engine).WaitsForPlayer = true;
                    decided = true;
                }
            }

            engine.Step(HeadlessFrameTime);
        }

        // The scene's first frame too, undrawn: the hooks of its objects' first frames and its
        // first physics steps then run while the window still opens, not before its first picture.
        if (decided && !engine.StopRequested && !FramesDone(engine, options))
            engine.Step(HeadlessFrameTime);
        // The writes held meanwhile go out in the window's first frame.
        if (decided)
            engine.Prefs.PrepareWriting();
        return guessed;
    }

    /// <summary>The scene a run opens first, or null with the refusal said.</summary>
    private static string? FirstScene(Engine engine, CommandLine options)
    {
        var first = options.Scene ?? (GameBoot.FirstScene
            ?? throw new ContentException("content/Settings/ScenesSettings.json", null, null, "the file is missing"));
        // Asked of the content alone: a refused name is then said once, in the line below.
        if (engine.Content.SceneExists(first))
            return first;
        engine.Log.Error($"There is no scene named '{first}' (looked in content/scenes/).");
        return null;
    }


    private static bool FramesDone(Engine engine, CommandLine options) =>
        (options.Frames is int n && engine.Clock.FrameCount >= n)
        || (options.Seconds is double s && engine.Clock.RealTimeAsDouble >= s - 1e-9);

    /// <summary>
    /// Keeps the data folder to this game until the run ends, after the last save. A lock file
    /// that cannot be made (a read-only folder) leaves nothing to guard: the run goes on with a
    /// warning, and the preferences say for themselves that they cannot be written.
    /// </summary>
    private static DataFolderLock? HoldDataFolder(DataFolder data, Log log, out bool inUse)
    {
        var hold = DataFolderLock.TryTake(data, out inUse, out var failure);
        if (inUse)
            log.Error($"The data folder {data.Path} is in use by another game that is running; this one ends without touching it.");
        else if (hold is null)
            log.Warning($"The data folder {data.Path} cannot be held for this game alone ({failure}); another game started on it could lose this one's saves.");
        return hold;
    }

    /// <summary>
    /// Opens what the run reads and writes besides the data folder, runs it, and closes them: a
    /// recording that could not be written in full makes the run end with code 1.
    /// </summary>
    private static int Play(Engine engine, EarlyWindow? early, string? failure, StartedAhead? ahead, CommandLine options, Log log, ProgressReset? reset)
    {
        var replay = options.Replay is null ? null : PointerRecording.OpenReplay(engine, options.Replay);
        if (options.Replay is not null && replay is null)
            return 2;
        var pointer = options.Record is null ? null : PointerRecording.Open(engine, options.Record);
        if (options.Record is not null && pointer is null)
            return 2;
        AudioRecording? recording = null;
        var code = 2;
        try
        {
            recording = options.AudioOut is null ? null : AudioRecording.Open(engine, options.AudioOut);
            if (options.AudioOut is null || recording is not null)
                code = PlayRecorded(engine, early, failure, ahead, options, log, replay, pointer, reset);
        }
        finally
        {
            var whole = pointer?.Close() ?? true;
            whole &= recording?.Close() ?? true;
            if (!whole && code == 0)
                code = 1;
        }

        return code;
    }

    private static int PlayRecorded(Engine engine, EarlyWindow? early, string? failure, StartedAhead? ahead, CommandLine options, Log log, PointerReplay? replay, PointerRecording? pointer, ProgressReset? reset)
    {
        try
        {
            if (ahead?.Refused is int refused)
                return refused;
            var first = ahead is null ? FirstScene(engine, options) : "";
            if (first is null)
                return 2;

            if (options.Headless && options.Screenshot is not null)
                log.Warning("No screenshot is taken without a window.");
            using var window = options.Headless ? null : TakeWindow(engine, early, failure, options);
            if (window is null && failure is not null && !RunsOnItsOwn(options))
            {
                // Nobody can play without a window, and a run without an end would hold a core for ever.
                log.Error($"The window cannot be opened ({failure}), and without one nobody can play. "
                    + "To play here, run the game under Xvfb (xvfb-run -a -s \"-screen 0 1280x720x24\" followed by this command); "
                    + "to watch the bot without a window, add --headless --autoplay --seconds N.");
                return NoWindow;
            }

            if (ahead is null && options.Level is { } level && !StartAtLevel(engine, level))
                return 2;

            // Nothing can refuse the run from here on: the stored progress may go, and what the
            // start flow changed while the window opened is written.
            if (ahead is not null)
                engine.Prefs.WritesHeld = false;
            reset?.Commit();

            // Decided here, once: a level waits for a first tap only when someone can give it.
            GameRunSettings.Of(engine).WaitsForPlayer = window is not null || options.Autoplay || replay is not null;
            if (replay is not null)
                engine.Input.Source = replay;
            else if (options.Autoplay)
            {
                if (ahead is null)
                    GameServices.StartAutoplay(engine, options.AutoplayPlayer);
            }
            else if (window is not null)
                engine.Input.Source = window.Input;
            pointer?.Start();

            if (ahead is null)
                engine.Scenes.LoadNow(first);
            if (options.Watch)
                LiveReload.Start(engine);
            using var interrupt = new Interrupt();
            if (window is null)
                RunFrames(engine, options, interrupt);
            else
                RunWindowFrames(engine, window, options, interrupt);
        }
        catch (ContentException ex)
        {
            log.Error(ex.Message);
            return 1;
        }

        return engine.ExitCode;
    }

    /// <summary>
    /// Makes the run start at level <paramref name="text"/> (counted from 1): a level up to the
    /// furthest one reached is played again without moving that; a further one becomes the
    /// furthest. Anything else is one line naming the levels there are.
    /// </summary>
    private static bool StartAtLevel(Engine engine, string text)
    {
        var list = LevelsList.Instance
            ?? throw new ContentException("content/Settings/LevelsList.json", null, null, "the file is missing");
        var count = list.levels.Count;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
            || number < 1 || number > count)
        {
            engine.Log.Error($"--level {text}: there is no such level; the levels are 1 to {count}.");
            return false;
        }

        var index = number - 1;
        if (index > PlayedLevel.Frontier(list))
            list.currentLevelIndex = index;
        PlayedLevel.Of(engine).Choose(list, index);
        GameRunSettings.Of(engine).StartsInLevel = true;
        return true;
    }

    private static void RunFrames(Engine engine, CommandLine options, Interrupt interrupt)
    {
        while (!engine.StopRequested && !interrupt.Requested && !FramesDone(engine, options))
            engine.Step(HeadlessFrameTime);
    }

    private static GameWindow? TakeWindow(Engine engine, EarlyWindow? early, string? failure, CommandLine options)
    {
        var window = early?.Attach(engine);
        if (window is null && RunsOnItsOwn(options))
        {
            engine.Log.Warning($"The window cannot be opened ({failure}); running headless.");
            if (options.Screenshot is not null)
                engine.Log.Warning("No screenshot is taken without a window.");
        }

        return window;
    }

    // The loading and initialisation scenes, and the start screen after them, which passes the
    // player on to the map or the first level in its first frame.
    private static bool InStartFlow(string scene, ScenesSettings? settings) =>
        settings is not null && (scene == settings.LoadingScene.SceneName || scene == settings.InitializationScene.SceneName || scene == settings.FirstScene.SceneName);

    /// <summary>A run that plays itself, or stops by itself, goes on headless when no window opens.</summary>
    private static bool RunsOnItsOwn(CommandLine options) =>
        options.Autoplay || options.Frames is not null || options.Seconds is not null;

    /// <summary>
    /// Real frame times, paced by the window; closing the window ends the run like a stop. The
    /// loading and initialisation scenes, and the start screen that passes the player on, wait
    /// only on game time and draw nothing that needs a steady pace, so up to the first game frame
    /// they run in frames of 1/60 s as fast as the machine allows, as a headless run does.
    /// </summary>
    private static void RunWindowFrames(Engine engine, GameWindow window, CommandLine options, Interrupt interrupt)
    {
        var clock = engine.Clock;
        var settings = ScenesSettings.Instance;
        var starting = true;
        while (!engine.StopRequested && !window.CloseRequested && !interrupt.Requested)
        {
            if (options.Frames is int n && clock.FrameCount >= n)
                break;
            if (options.Seconds is double s && clock.RealTimeAsDouble >= s - 1e-9)
                break;
            var firstGameFrame = starting && !InStartFlow(engine.Scenes.ActiveSceneName, settings);
            starting &= !firstGameFrame;
            engine.Step(starting ? window.BeginFrameNow(HeadlessFrameTime) : window.WaitForNextFrame());
            if (firstGameFrame && options.Verbose)
                engine.Log.Info($"First game frame drawn, {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the start.");
        }

        if (options.Screenshot is { } path)
        {
            if (window.SaveScreenshot(path, out var error))
                engine.Log.Info($"Screenshot written to '{path}'.");
            else
            {
                // Whoever asked for the picture checks for it: a missing one must not pass as a good run.
                engine.Log.Error(error!);
                engine.RequestStop(1);
            }
        }
    }

    /// <summary>
    /// Ctrl+C in the terminal (SIGINT), or a polite kill (SIGTERM), ends the run the way closing
    /// the window does: at the end of the frame under way, with the preferences and saves written
    /// and exit code 0. The signal itself only raises a flag the frame loop reads.
    /// </summary>
    private sealed class Interrupt : IDisposable
    {
        private readonly PosixSignalRegistration? _int;
        private readonly PosixSignalRegistration? _term;
        private volatile bool _requested;

        public Interrupt()
        {
            try
            {
                _int = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
                _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
            }
            catch (PlatformNotSupportedException)
            {
            }
        }

        public bool Requested => _requested;

        private void Handle(PosixSignalContext context)
        {
            context.Cancel = true;
            _requested = true;
        }

        public void Dispose()
        {
            _int?.Dispose();
            _term?.Dispose();
        }
    }
}
