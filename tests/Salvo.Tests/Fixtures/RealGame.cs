using System.Numerics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Logging;
using HostEngine.Rendering;
using HostEngine.Storage;
using HostEngine.Ui;
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;
using Orrery.Systems.Resources;

/// <summary>
/// The real game in-process on its real content, driven frame by frame with scripted input:
/// booted through the loading scene until the game scene has built its level. A run that comes
/// back to the level map presses its Continue, as a returning player does, unless it is asked
/// to stop on the map.
/// </summary>
internal sealed class RealGame : IDisposable
{
    /// <param name="waitsForPlayer">A run as a window or the bot plays it: each level waits for its first tap.</param>
    /// <param name="stopAtMap">Stand on the level map when the start opens it, rather than going on into the level.</param>
    /// <param name="data">The data folder for saves (stars, statistics); none keeps them for the run.</param>
    /// <param name="contentRoot">A content folder of the test's own (a copy it edits) instead of the shipped one.</param>
    public RealGame(PreferenceStore? prefs = null, int seed = 7, bool waitsForPlayer = false, bool stopAtMap = false, DataFolder? data = null, string? contentRoot = null)
    {
        Log = new Log { Console = null };
        Log.Written += (level, text) => Lines.Add(Log.Prefix(level) + text);
        Prefs = prefs ?? new PreferenceStore(null, Log);
        Engine = GameBoot.CreateEngine(Log, Prefs, seed, contentRoot: contentRoot, data: data);

        // The framework's own lines too, as --verbose writes them: the tests count events by them.
        if (Engine.Content.LoadSettings(DebugSettings.ResourcePathOf) is DebugSettings debug)
            debug.enableOrreryMessages = true;
        Engine.Input.Source = Input;
        GameRunSettings.Of(Engine).WaitsForPlayer = waitsForPlayer;
        Engine.Scenes.LoadNow(GameBoot.FirstScene!);
        for (var i = 0; i < 600 && !Ready && !(stopAtMap && Map is not null); i++)
        {
            if (!stopAtMap && Map?.ContinueButton is { } button)
                Input.Tap(button.ScreenRect.Center);
            Step();
        }

        Assert.True(Ready || (stopAtMap && Map is not null), "the game did not reach its level within 600 frames\n" + string.Join('\n', Lines));
    }

    public Engine Engine { get; }

    public Log Log { get; }

    public PreferenceStore Prefs { get; }

    public ScriptedInput Input { get; } = new();

    public List<string> Lines { get; } = new();

    public List<string> Errors => Lines.FindAll(l => l.StartsWith("[Error] ", StringComparison.Ordinal));

    public bool Ready => PlayerInstance.Instance is not null && Engine.Scenes.ActiveSceneName == "Game" && Engine.Cameras.Main is not null;

    public int Coins => ResourcesSystem.Instance!.GetResourceCount<Coins>();

    /// <summary>The level map while it is up, or null.</summary>
    public LevelMap? Map => All<LevelMap>().Find(m => m.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Steps until a level's end panel is up (the win's comes once the last kill's slow motion
    /// has played) and returns it; fails the test when none comes within three seconds.
    /// </summary>
    public MessagePanel WaitForPanel()
    {
        Assert.True(StepUntil(() => ShownPanel() is not null, 180), "no panel came up within three seconds");
        return ShownPanel()!;
    }

    /// <summary>Presses the button as a finger would, and lets the frame of the press and the next one run.</summary>
    public void Press(UiButton button)
    {
        Input.Tap(button.ScreenRect.Center);
        Step(2);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Engine.Step(1f / 60f);
    }

    /// <summary>Steps until the condition holds; false when it never did within the frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }

        return condition();
    }

    public Vector2 ScreenPointOf(Vector3 world)
    {
        var p = Engine.Cameras.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The level-end panel while it is up, or null.</summary>
    public MessagePanel? ShownPanel() => All<MessagePanel>().Find(p => p.IsShown && p.SceneObject.ActiveInHierarchy);

    /// <summary>The text of the first active label on an object of that name, or null.</summary>
    public string? LabelText(string objectName) => All<UiLabel>().Find(l => l.SceneObject.Name == objectName)?.Text;

    /// <summary>Every live enemy of the loaded scenes, in hierarchy order.</summary>
    public List<Enemy> Enemies() => All<Enemy>();

    /// <summary>Every live rocket of the loaded scenes, in hierarchy order.</summary>
    public List<Rocket> Rockets() => All<Rocket>();

    /// <summary>The first object of that name in the loaded scenes, active or not.</summary>
    public SceneObject? Find(string name)
    {
        var scenes = Engine.Scenes;
        for (var s = 0; s < scenes.LoadedCount; s++)
        {
            var scene = scenes.GetLoaded(s);
            for (var r = 0; r < scene.RootCount; r++)
            {
                if (Find(scene.GetRoot(r), name) is { } found)
                    return found;
            }
        }

        return null;
    }

    /// <summary>The component of that kind on the object of that name; the test fails when there is none.</summary>
    public T Component<T>(string objectName) where T : class =>
        Find(objectName)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on an object named '{objectName}'");

    /// <summary>Every active component of that kind in the loaded scenes, in hierarchy order.</summary>
    private List<T> All<T>() where T : class
    {
        var found = new List<T>();
        var scenes = Engine.Scenes;
        for (var s = 0; s < scenes.LoadedCount; s++)
        {
            var scene = scenes.GetLoaded(s);
            for (var r = 0; r < scene.RootCount; r++)
                scene.GetRoot(r).GetComponentsInChildren(found);
        }

        return found;
    }

    private static SceneObject? Find(SceneObject obj, string name)
    {
        if (obj.Name == name)
            return obj;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            if (Find(obj.Transform.GetChild(i).SceneObject, name) is { } found)
                return found;
        }

        return null;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
    }
}
