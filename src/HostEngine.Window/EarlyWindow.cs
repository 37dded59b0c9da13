using HostEngine.Logging;
using HostEngine.Storage;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The window opened before the engine that draws in it exists. raylib's open takes most of a
/// start and needs nothing of the engine, so the engine can be built on another thread
/// meanwhile; the UI's fonts are rasterised on a worker during the open as well.
/// <see cref="Attach"/> makes the game window of it, on the thread that opened it (raylib's
/// calls all belong to that one). Disposed without an attach, it closes the window.
/// </summary>
public sealed class EarlyWindow : IDisposable
{
    private readonly Task<RasterizedFonts> _fonts;
    private bool _done;

    private EarlyWindow(Task<RasterizedFonts> fonts)
    {
        _fonts = fonts;
    }

    /// <summary>
    /// Opens the window, or returns null with <paramref name="failure"/> saying why it could not.
    /// From here a display that goes away ends the run cleanly: <paramref name="log"/> says so and
    /// <paramref name="prefs"/> are written first. <paramref name="answered"/>, when given, hears
    /// whether the display is there to ask for a window, before raylib's long open begins.
    /// </summary>
    public static EarlyWindow? TryOpen(Log log, PreferenceStore prefs, string? contentRoot, string title, out string? failure, Action<bool>? answered = null)
    {
        // Watched before the display is even asked: from here a display that goes away ends the run cleanly.
        DisplayGuard.Watch(() =>
        {
            log.Warning("The display went away under the window; the run ends.");

            // The process ends right after these words: a write still with the background
            // writer would die with it, so the store is waited for here as at a normal end.
            prefs.SaveIfChanged();
            prefs.Flush();
            log.Dispose();
        });
        Task<RasterizedFonts>? fonts = null;
        try
        {
            // raylib cannot fail to open a window without crashing, so the display is asked first.
            failure = DisplayGuard.WhyNoWindow();
            answered?.Invoke(failure is null);
            if (failure is null)
            {
                RaylibLog.Attach(log);
                fonts = Task.Run(() => UiFonts.Rasterize(contentRoot));
                // No multisampling: under a software renderer it costs a third of the frame.
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
                DisplayGuard.Open(() => Raylib.InitWindow(GameWindow.DefaultWidth, GameWindow.DefaultHeight, title));
                if (!Raylib.IsWindowReady())
                    failure = "no display could be opened";
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failure = $"the drawing library cannot be loaded: {ex.Message}";
        }

        if (failure is not null)
        {
            // Rasterised for nothing: the memory goes back at once, the run may go on headless.
            fonts?.ContinueWith(FreeFonts, TaskScheduler.Default);
            DisplayGuard.Forget();
            return null;
        }

        Raylib.SetWindowMinSize(320, 180);
        // Esc is the game's back key, not a way out: only closing the window (or the game's own
        // Quit) ends the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new EarlyWindow(fonts!);
    }

    /// <summary>The game window on <paramref name="engine"/>, which takes this window over; once only.</summary>
    public GameWindow Attach(Engine engine)
    {
        ObjectDisposedException.ThrowIf(_done, this);
        _done = true;
        return new GameWindow(engine, _fonts.GetAwaiter().GetResult());
    }

    private static void FreeFonts(Task<RasterizedFonts> fonts)
    {
        if (fonts.IsCompletedSuccessfully)
            fonts.Result.Dispose();
    }

    /// <summary>Closes the window if no engine took it over.</summary>
    public void Dispose()
    {
        if (_done)
            return;
        _done = true;
        _fonts.ContinueWith(FreeFonts, TaskScheduler.Default);
        Raylib.CloseWindow();
        DisplayGuard.Forget();
    }
}
