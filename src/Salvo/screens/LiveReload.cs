using HostEngine;
using HostEngine.Content;
using HostEngine.Core;
using Orrery.Miscellaneous;
using Salvo.Run;

namespace Salvo.Screens;

/// <summary>
/// Rebuilds the level when a level author changes a content file under the running game. Once
/// a change has settled, the whole content folder is read and checked anew beside the content in
/// use; only when every file passes does the new reading replace it and the active scene load
/// again, which builds the level from it. A file that fails leaves the running level as it was
/// and shows its error on screen until a later change passes. The stored progress, coins and
/// preferences are never touched: only content is read.
/// </summary>
internal sealed class LiveReload : Behaviour
{
    /// <summary>How long a changed file must stay still before it is read: editors write in steps.</summary>
    public static readonly TimeSpan QuietPeriod = TimeSpan.FromMilliseconds(150);

    /// <summary>How often every file's stamp is compared, for the changes the file system does not report.</summary>
    public static readonly TimeSpan PollPeriod = TimeSpan.FromSeconds(1);

    private ContentWatcher? _watcher;
    private ContentErrorPanel? _panel;
    private bool _reportLevel;

    /// <summary>The error of the last change, while the content in use is older than the files; null when they agree.</summary>
    public ContentException? ShownError { get; private set; }

    /// <summary>The on-screen report of <see cref="ShownError"/>; drawn only where there is a window.</summary>
    public ContentErrorPanel? Panel => _panel;

    /// <summary>How many times the level was built again from changed content.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Starts watching the engine's content folder for the rest of the run.</summary>
    public static LiveReload Start(Engine engine)
    {
        var root = engine.Content.Root ?? throw new InvalidOperationException("The engine has no content folder to watch.");
        // Followed from before the watch is made: the index gathers a type's first list from the
        // loaded scenes' roots, which an object kept across loads is not among.
        engine.Components.Enabled<LiveReload>();
        var obj = new SceneObject(engine, "Content watch");
        obj.KeepAcrossLoads();
        var reload = obj.AddComponent<LiveReload>();
        reload._watcher = new ContentWatcher(root, QuietPeriod, PollPeriod);
        reload._panel = new ContentErrorPanel(obj);
        engine.Log.Info($"Watching {root} for content changes{(reload._watcher.HearsEvents ? "" : " (by polling: the file system sends no events)")}.");
        return reload;
    }

    protected override void OnFrame()
    {
        _panel?.KeepFitted();
        if (_reportLevel && Engine.Verbose)
            ReportLevel();
        _reportLevel = false;
        if (_watcher?.TakeSettled() is not { } changed)
            return;
        var stamps = new (long, long)[changed.Count];
        for (var i = 0; i < changed.Count; i++)
            stamps[i] = ContentWatcher.StampOf(changed[i]);

        ContentRevision revision;
        try
        {
            revision = Engine.Content.ReadAgain();
        }
        catch (ContentException ex)
        {
            // A file caught half-written fails too; its last write is a change of its own and is read in turn.
            Engine.Log.Error(ex.Message);
            ShownError = ex;
            _panel?.Show(ex);
            CloseGamePanels();
            return;
        }

        // Written again while it was read: what was read may mix two versions, and the newer one comes next.
        for (var i = 0; i < changed.Count; i++)
        {
            if (ContentWatcher.StampOf(changed[i]) != stamps[i])
                return;
        }

        revision.Apply();
        FrameworkMessages.Follow(Engine);
        ShownError = null;
        _panel?.Hide();
        var files = Describe(changed);
        if (InStartFlow())
        {
            Engine.Log.Info($"Content changed ({files}); the game scene is built from it when it opens.");
            return;
        }

        Engine.Log.Info($"Content changed ({files}); the level is built again.");
        Rebuilds++;
        _reportLevel = true;
        LevelsList.ReloadActiveScene(Engine);
    }

    // The report takes the screen: a panel of the game's own under it would be read through it. A
    // level that ended waits for the fix, which builds it again.
    private void CloseGamePanels()
    {
        var pauses = Engine.Components.Enabled<PausePanel>();
        for (var i = pauses.Count - 1; i >= 0; i--)
            pauses[i].Resume();
        var panels = Engine.Components.Enabled<MessagePanel>();
        for (var i = panels.Count - 1; i >= 0; i--)
            panels[i].Hide();
    }

    protected override void OnDestroyed()
    {
        _watcher?.Dispose();
        _watcher = null;
    }

    // The files as content errors name them: from the content folder's own name down.
    private string Describe(IReadOnlyList<string> changed)
    {
        var baseDir = Path.GetDirectoryName(_watcher!.Root) ?? _watcher.Root;
        var names = new string[changed.Count];
        for (var i = 0; i < changed.Count; i++)
            names[i] = Path.GetRelativePath(baseDir, changed[i]).Replace('\\', '/');
        return string.Join(", ", names);
    }

    // The loading and initialisation scenes hold no level; loading one of them again would start the game over.
    private bool InStartFlow()
    {
        var scene = Engine.Scenes.ActiveSceneName;
        var settings = ScenesSettings.Instance;
        return Engine.Scenes.HasPendingLoads
            || (settings is not null && (scene == settings.LoadingScene.SceneName || scene == settings.InitializationScene.SceneName));
    }

    private void ReportLevel()
    {
        var loaders = Engine.Components.Enabled<LevelLoader>();
        for (var i = 0; i < loaders.Count; i++)
        {
            if (Alive.Is(loaders[i].Level))
                Engine.Log.Info($"Level '{loaders[i].Level!.Name}' built from the changed content.");
        }
    }
}
