/*
 * Builds the start-up path in code, so that tests can follow it from the first scene to the game
 * scenes. The constructor registers settings and scene builders only; objects appear when a test
 * loads a scene, and the builders then fill properties such as View, StartPoint and Sequence.
 * Those stay null until their scene has been built and keep their last value after it is gone.
 * RunUntil moves time forward, while Bar, LevelMarkers and the log lines in O record what happened
 * on the way.
 */
using HostEngine;
using HostEngine.Core;
using HostEngine.Scenes;
using HostEngine.Ui;
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;
using Orrery.Systems.GlobalEvents;
using Orrery.Systems.LoadersScenes;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;
using Orrery.Systems.Rewards;
using Orrery.Systems.Sound;

namespace Orrery.Tests;

/// <summary>Counts the first frames of a scene's objects, and notes where it was created.</summary>
internal sealed class Marker : Behaviour
{
    /// <summary>
    /// Static, so it is shared between Roads; the constructor clears it, and a test reads only what
    /// was created since its own Road was made.
    /// </summary>
    public static readonly List<(string Scene, int Frame)> Created = new();
    public int FirstFrames;

    protected override void OnCreated() => Created.Add((SceneObject.Scene?.Name ?? "", Clock.FrameCount));

    protected override void OnFirstFrame() => FirstFrames++;
}

/// <summary>
/// The three start-up scenes built in code the way the game's content builds them: "Loading" with
/// the loader and the view, "Initialization" with the six systems, the progressor, the audio
/// sources, the project systems and the start point, and the game scenes "First" and "Level".
/// </summary>
internal sealed class Road : IDisposable
{
    /// <summary>
    /// The order must match the systems array in the "Initialization" builder, which pairs the two
    /// by index to decide what is disabled.
    /// </summary>
    public static readonly string[] SystemNames =
        ["DebugSystem", "ResourcesSystem", "SoundSystem", "GlobalEventsSystem", "RewardsSystem", "ProgressSystem"];

    public Road(string disabled = "", bool progressorInLoading = true, bool autoStartLoading = true,
        SceneLoadMode mode = SceneLoadMode.Single, bool getBackHere = true, bool messages = true)
    {
        Marker.Created.Clear();
        O = new OrreryEngine(new DebugSettings { enableOrreryMessages = messages });
        var e = O.Engine;
        e.Content.AddSettings("Settings/ScenesSettings", new ScenesSettings
        {
            LoadingScene = new SceneField("Loading"),
            InitializationScene = new SceneField("Initialization"),
            FirstScene = new SceneField("First"),
            autoStartLoading = autoStartLoading,
            loadFirstSceneMode = mode,
        });
        // Takes names separated by commas: "SoundSystem, RewardsSystem" gives two trimmed entries,
        // and the default gives none, so that all six systems stay enabled.
        var off = disabled.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        e.Scenes.Register("Loading", _ =>
        {
            new SceneObject(Engine, "InitializationSceneLoader").AddComponent<InitializationSceneLoader>();
            var screen = new SceneObject(Engine, "LoadingScreen");
            Group = screen.AddComponent<UiGroup>();
            View = screen.AddComponent<LoadingSceneProgressTarget>();
            // The progressor is made in exactly one of the two scenes. A run that enters through
            // "Level" and skips "Loading" needs it in "Initialization".
            if (progressorInLoading)
                AddProgressor();
        });

        e.Scenes.Register("Initialization", _ =>
        {
            var holder = new SceneObject(Engine, "Orrery");
            Behaviour[] systems =
            [
                holder.AddComponent<DebugSystem>(), holder.AddComponent<ResourcesSystem>(), holder.AddComponent<SoundSystem>(),
                holder.AddComponent<GlobalEventsSystem>(), holder.AddComponent<RewardsSystem>(), holder.AddComponent<ProgressSystem>(),
            ];
            for (var i = 0; i < systems.Length; i++)
                systems[i].Enabled = !off.Contains(SystemNames[i]);
            if (!progressorInLoading)
                AddProgressor();
            Fx = Inactive("FXSource");
            Combo = Inactive("ComboSource");
            Music = Inactive("MusicSource");
            ProjectSystems = Inactive("ProjectSystems");
            // Switched off before the component is added. The tests later find it active without
            // having activated it themselves, so the start-up run is what turns it on.
            var start = Inactive("GameStartPoint");
            StartPoint = start.AddComponent<GameStartPoint>();
            Sequence = new SceneObject(Engine, "InitializationSequence").AddComponent<InitializationSequence>();
            // The references are set after AddComponent, so the sequence can't use them while it
            // is being created.
            Sequence.FXSource = Fx;
            Sequence.comboSource = Combo;
            Sequence.musicSource = Music;
            Sequence.projectSystems = ProjectSystems;
            Sequence.gameStartPoint = StartPoint;
        });

        e.Scenes.Register("First", _ => FirstMarker = new SceneObject(Engine, "FirstThing").AddComponent<Marker>());
        e.Scenes.Register("Level", _ =>
        {
            // GetBackHere is set only after the component exists, so code that runs during its
            // creation doesn't see the chosen value yet.
            new SceneObject(Engine, "PlayModeController").AddComponent<PlayModeController>().GetBackHere = getBackHere;
            // Adds a marker per load of "Level", so a forwarded start that returns there leaves
            // two, the oldest first.
            LevelMarkers.Add(new SceneObject(Engine, "LevelThing").AddComponent<Marker>());
        });
    }

    public OrreryEngine O { get; }

    public Engine Engine => O.Engine;

    public List<float> Bar { get; } = new();

    public List<(int Frame, float Value)> BarByFrame { get; } = new();

    public List<Marker> LevelMarkers { get; } = new();

    public LoadingSceneProgressor? Progressor { get; private set; }

    public LoadingSceneProgressTarget? View { get; private set; }

    public UiGroup? Group { get; private set; }

    public SceneObject? Fx { get; private set; }

    public SceneObject? Combo { get; private set; }

    public SceneObject? Music { get; private set; }

    public SceneObject? ProjectSystems { get; private set; }

    public GameStartPoint? StartPoint { get; private set; }

    public InitializationSequence? Sequence { get; private set; }

    public Marker? FirstMarker { get; private set; }

    public List<string> LoadedScenes
    {
        get
        {
            var names = new List<string>();
            for (var i = 0; i < Engine.Scenes.LoadedCount; i++)
                names.Add(Engine.Scenes.GetLoaded(i).Name);
            return names;
        }
    }

    /// <summary>
    /// Cuts the system name out of the initialisation line: "[Info] [Orrery]
    /// Orrery.Systems.Debugging.DebugSystem - System Initialized..." loses its prefix, is cut at
    /// the first space, and ends as "DebugSystem" after the last dot. It stays in log order and
    /// needs messages to be on.
    /// </summary>
    public IEnumerable<string> InitialisedSystems => O.Lines
        .Where(l => l.StartsWith("[Info] [Orrery] ", StringComparison.Ordinal))
        .Select(l => l["[Info] [Orrery] ".Length..].Split(' ')[0].Split('.')[^1]);

    /// <summary>Runs frames of 0.02 s until the condition holds or the frames run out; true when it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 400)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            // Asked before a frame is stepped, so a condition that already holds costs no frame.
            // Conditions that collect samples therefore run once per frame, plus once after the
            // last.
            if (done())
                return true;
            Engine.Step(0.02f);
        }

        return done();
    }

    public void Dispose() => O.Dispose();

    private void AddProgressor()
    {
        Progressor = new SceneObject(Engine, "LoadingSceneProgressor").AddComponent<LoadingSceneProgressor>();
        // Attached as soon as the progressor is created, so that changes from its first frames are
        // recorded too.
        Progressor.OnProgressChanged.Add(v =>
        {
            Bar.Add(v);
            BarByFrame.Add((Engine.Clock.FrameCount, v));
        });
    }

    private SceneObject Inactive(string name)
    {
        var obj = new SceneObject(Engine, name);
        obj.SetActive(false);
        return obj;
    }
}
