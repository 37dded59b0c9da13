/*
 * Builds a throwaway content folder and runs an engine on it, so toolkit tests can load real
 * templates, scenes and settings. The constructor writes the JSON files, starts the engine on
 * them, attaches the framework with this assembly's types and zeroes the creation count. Disposing
 * shuts the engine down and deletes the folder.
 */
using HostEngine;
using HostEngine.Core;
using HostEngine.Logging;
using Orrery.Miscellaneous;

namespace Orrery.Tests;

/// <summary>Counts its creations, so a test can tell which copies were built and switched on.</summary>
public sealed class CreationCounter : Component
{
    /// <summary>
    /// Static, so the count is shared by the whole process; it means something only from the last
    /// ToolkitContent built.
    /// </summary>
    public static int Created { get; set; }

    protected override void OnCreated() => Created++;
}

/// <summary>An engine on a small content folder of templates, scenes and level settings written for the toolkit's tests.</summary>
internal sealed class ToolkitContent : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orrery-toolkit-").FullName;

    public ToolkitContent()
    {
        Write("templates/Crate.json", """
            { "name": "Crate", "position": [1, 2, 3], "components": [ { "type": "CreationCounter" } ],
              "children": [ { "name": "Lid", "position": [0, 1, 0] } ] }
            """);
        Write("templates/Barrel.json", """{ "name": "Barrel" }""");
        // Marks sit on an active root and on a switched-off one, and counters on a nested child
        // and on an unmarked root, so a test can tell these cases apart.
        Write("scenes/Marks.json", """
            { "objects": [
                { "name": "Strip", "components": [ { "type": "DebugMark" } ],
                  "children": [ { "name": "Inner", "components": [ { "type": "CreationCounter" } ] } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "DebugMark" } ] },
                { "name": "Plain", "components": [ { "type": "CreationCounter" } ] },
                { "name": "Noted", "components": [ { "type": "InspectorComment", "fields": { "note": "Keep the spawner behind the strip." } } ] }
            ] }
            """);
        Write("Settings/levels/First.json", """{ "type": "TestLevel", "fields": { "Description": "first", "enemies": 3 } }""");
        Write("Settings/levels/Second.json", """{ "type": "TestLevel", "fields": { "Description": "second", "enemies": 5 } }""");
        // The levels are named by content path without the extension, in play order; the Levels
        // scene refers to this asset the same way.
        Write("Settings/TestProgression.json", """{ "type": "TestProgression", "fields": { "levels": [ "Settings/levels/First", "Settings/levels/Second" ] } }""");
        Write("scenes/Levels.json", """
            { "objects": [ { "name": "Levels", "components": [ { "type": "TestLevels", "fields": { "levelProgression": "Settings/TestProgression" } } ] } ] }
            """);

        var log = new Log { Console = null };
        Engine = new Engine(new EngineOptions { Log = log, ContentRoot = Root });
        OrreryRuntime.Attach(Engine, typeof(ToolkitContent).Assembly);
        // Comes after the attach, so only creations that a test causes are counted.
        CreationCounter.Created = 0;
    }

    public string Root => Path.Combine(_dir, "content");

    public Engine Engine { get; }

    /// <summary>
    /// Looks only at the roots of the active scene and returns the first match, so a scene must be
    /// active and a child such as Inner ends in the exception.
    /// </summary>
    public SceneObject Find(string name)
    {
        var scene = Engine.Scenes.ActiveScene!;
        for (var i = 0; i < scene.RootCount; i++)
        {
            if (scene.GetRoot(i).Name == name)
                return scene.GetRoot(i);
        }

        throw new InvalidOperationException($"no root object named {name}");
    }

    public void Dispose()
    {
        // The engine goes first, while its content folder still exists.
        Engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void Write(string path, string json)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }
}
