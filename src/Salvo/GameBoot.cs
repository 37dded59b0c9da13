using HostEngine;
using HostEngine.Content;
using HostEngine.Logging;
using HostEngine.Storage;
using Orrery.Miscellaneous;
using Salvo.Autoplay;
using Salvo.Combat;
using Salvo.Run;
using Salvo.Shop;

namespace Salvo;

/// <summary>
/// The one start-up of the game: the engine on the shipped content with the framework attached
/// and the content checked, ready for its first scene. The game's own run, the benchmarks and
/// the end-to-end tests all start here, so that none of them plays a game started differently.
/// </summary>
public static class GameBoot
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The engine ready for its first scene, on the shipped content or on <paramref name="contentRoot"/>;
    /// a damaged content file throws its <c>ContentException</c> with the engine taken down again.
    /// The content files are read and parsed on a thread of their own beside the engine's build, by
    /// <paramref name="readAhead"/> when the caller began that earlier, for the check to take.
    /// </summary>
    public static Engine CreateEngine(Log log, PreferenceStore prefs, int? seed, bool verbose = false, string? contentRoot = null, DataFolder? data = null, bool debugMarks = false, ContentReadAhead? readAhead = null)
    {
        var root = contentRoot ?? ContentRoot;
        using var ownAhead = readAhead is null ? ContentReadAhead.Start(root) : null;
        var ahead = readAhead ?? ownAhead;
        var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            ContentRoot = root,
            ContentReadAhead = ahead,
            Log = log,
            Prefs = prefs,
            Data = data,
        });
        try
        {
            engine.Verbose = verbose;
            OrreryRuntime.Attach(engine, typeof(GameBoot).Assembly);
            FrameworkMessages.Follow(engine);
            OrreryRunFlags.Of(engine).KeepMarksVisible = debugMarks;
            engine.Content.ValidateAll();
            GameServices.Compose(engine);
            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    /// <summary>The scene a run opens first: the loading scene, which goes on to the game.</summary>
    public static string? FirstScene => ScenesSettings.Instance?.LoadingScene.SceneName;

    /// <summary>Hands the pointer to the built-in bot, or to <paramref name="player"/>, for the rest of the run.</summary>
    public static void StartAutoplay(Engine engine, AutoplayPlayer player = AutoplayPlayer.Bot) => GameServices.StartAutoplay(engine, player);
}
