using System.Numerics;
using System.Reflection;
using HostEngine;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Logging;
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;
using Orrery.Systems.GlobalEvents;
using Orrery.Systems.Resources;

/// <summary>
/// A fresh engine with the event bus and the resources system running, a content folder of
/// its own for the templates a test writes, every log line kept and every game event recorded.
/// </summary>
internal sealed class GameplayWorld : IDisposable
{
    /// <summary>
    /// Raised sees these types and no others, so a test that checks for another event must add it
    /// here or subscribe itself.
    /// </summary>
    private static readonly GlobalEventType[] Recorded =
    [
        GlobalEventType.Victory, GlobalEventType.LevelStart, GlobalEventType.RocketControl, GlobalEventType.PlayerControl,
    ];

    private readonly string _root;
    /// <summary>
    /// True when the constructor made a temporary folder; Write refuses and Dispose deletes nothing
    /// when it is false, which protects a folder passed in by the caller.
    /// </summary>
    private readonly bool _ownRoot;

    /// <summary>With <paramref name="contentRoot"/> the world reads that folder (the real content) and writes nothing.</summary>
    public GameplayWorld(float fixedDeltaTime = 0.02f, int seed = 1, string? contentRoot = null)
    {
        _ownRoot = contentRoot is null;
        _root = contentRoot ?? Directory.CreateTempSubdirectory("salvo-gameplay-").FullName;
        Log = new Log { Console = null };
        Log.Written += (level, text) => Lines.Add(Log.Prefix(level) + text);
        Engine = new Engine(new EngineOptions { ContentRoot = _root, Log = Log, FixedDeltaTime = fixedDeltaTime, Seed = seed });
        OrreryRuntime.Attach(Engine, typeof(Coins).Assembly);
        Engine.Content.AddSettings("Settings/DebugSettings", new DebugSettings { enableOrreryMessages = false });
        // As the game's boot does: what the shop sold reaches the launcher and its rockets.
        Loadouts.Of(Engine).Source = ShopUpgrades.Of(Engine);
        Engine.Input.Source = Input;

        Events = new SceneObject(Engine, "Systems").AddComponent<GlobalEventsSystem>();
        Await(Events.InitializeAsync());
        Resources = Events.SceneObject.AddComponent<ResourcesSystem>();
        Await(Resources.InitializeAsync());
        foreach (var type in Recorded)
        {
            var t = type;
            Events.Subscribe(t, () => Raised.Add(t));
        }

        Lines.Clear();
    }

    public Engine Engine { get; }

    public Log Log { get; }

    public GlobalEventsSystem Events { get; }

    public ResourcesSystem Resources { get; }

    public ScriptedInput Input { get; } = new();

    public List<string> Lines { get; } = new();

    public List<GlobalEventType> Raised { get; } = new();

    /// <summary>
    /// Relies on the prefix the constructor puts before each stored line; every read builds a new
    /// list.
    /// </summary>
    public List<string> Errors => Lines.FindAll(l => l.StartsWith("[Error] ", StringComparison.Ordinal));

    public int Coins => Resources.GetResourceCount<Coins>();

    /// <summary>Writes a content file under the world's own content folder ("templates/X" → templates/X.json).</summary>
    public void Write(string path, string json)
    {
        if (!_ownRoot)
            throw new InvalidOperationException("this world reads the real content and writes none");
        var file = Path.Combine(_root, path + ".json");
        // Subfolders are created on demand, and writing the same path twice replaces the first
        // file.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public ObjectTemplate Template(string path) => Engine.Content.LoadTemplate(path);

    public SceneObject Instantiate(string path, Vector3? position = null, Quaternion? rotation = null) =>
        Engine.Content.Instantiate(Template(path), position, rotation);

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (var i = 0; i < n; i++)
            Engine.Step(dt);
    }

    /// <summary>Steps frames until the condition holds; false when it never did within the frames.</summary>
    public bool Frames(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        // The condition is tested before each step and once more after the last: with maxFrames 3
        // there are up to four tests and three steps, and none of the steps run if it already
        // holds.
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Engine.Step(dt);
        }

        return condition();
    }

    public void Await(Task task)
    {
        // The limit of 120 frames is two seconds of game time.
        for (var i = 0; i < 120 && !task.IsCompleted; i++)
            Engine.Step(1f / 60f);
        Assert.True(task.IsCompleted, "the task did not finish within 120 frames");
        // Rethrows a failed task's own exception, not one wrapped in an AggregateException.
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
        if (!_ownRoot)
            return;
        try
        {
            // A folder that cannot be deleted because of an IOException is left behind and does
            // not fail the test.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Sets an authored field the way a content file would.</summary>
    public static void Set(object target, string field, object? value)
    {
        // The lookup starts at the runtime type: it finds that type's private fields, but not
        // private fields declared on a base class, which end in the exception.
        var f = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new ArgumentException($"{target.GetType().Name} has no field {field}");
        f.SetValue(target, value);
    }

    public static T Get<T>(object target, string field)
    {
        var f = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new ArgumentException($"{target.GetType().Name} has no field {field}");
        // A value-type field must be read as its exact type; an int field read as float throws
        // InvalidCastException.
        return (T)f.GetValue(target)!;
    }
}
