using System.Reflection;
using System.Runtime.CompilerServices;
using Salvo;

namespace HostEngine.Tests.Architecture;

/// <summary>
/// The rooms of each assembly point one way only. The engine's rooms are its namespaces (one folder
/// each); the framework's are its folders, since several of its namespaces span folders; the game's
/// are its top folders, each a namespace of its own apart from the few types that keep none.
/// </summary>
public sealed class RoomDependencyTests
{
    /// <summary>
    /// Stands for types directly in the HostEngine namespace. No namespace segment can hold
    /// parentheses, so it cannot collide with a room's name.
    /// </summary>
    private const string Root = "(root)";

    // The handle by which game code reaches its engine through a scene object: Core holds the
    // engine as a value and uses none of it. Nothing else in a room may name the composition root.
    private static readonly HashSet<string> EngineHandle =
    [
        "HostEngine.Core.SceneGraph",
        "HostEngine.Core.SceneObject",
        "HostEngine.Core.Component",
    ];

    /// <summary>
    /// The game's types that keep no namespace: the gameplay types whose bare names the framework's
    /// lines and the content show, and the two saves whose file names are their type names.
    /// </summary>
    public static readonly string[] GameTypesWithoutNamespace =
    [
        "BestStars", "CameraInstance", "Coins", "CoinsCounterUiController", "Enemy", "LevelLoader", "LevelsList",
        "PlayerInput", "PlayerInstance", "PlayerRotation", "PlayerStatistics", "Rocket", "RocketInput", "Spowner",
    ];

    private static readonly Assembly EngineAssembly = typeof(Engine).Assembly;
    private static readonly Assembly FrameworkAssembly = typeof(Orrery.Miscellaneous.SceneField).Assembly;
    private static readonly Assembly GameAssembly = typeof(GameBoot).Assembly;

    private static readonly Lazy<Dictionary<string, string>> FrameworkFolders = new(() => RoomGraph.SourceFolders("Orrery"));
    private static readonly Lazy<Dictionary<string, string>> GameFolders = new(() => RoomGraph.SourceFolders("Salvo"));

    private static readonly Lazy<Dictionary<string, Dictionary<string, string>>> EngineGraph = new(() =>
        RoomGraph.Arrows(EngineAssembly, EngineRoom, (from, to) => to == Root && EngineHandle.Contains(from.FullName!)));

    private static readonly Lazy<Dictionary<string, Dictionary<string, string>>> FrameworkGraph = new(() =>
        RoomGraph.Arrows(FrameworkAssembly, t => FolderRoom(t, FrameworkFolders.Value)));

    private static readonly Lazy<Dictionary<string, Dictionary<string, string>>> GameGraph = new(() =>
        RoomGraph.Arrows(GameAssembly, t => FolderRoom(t, GameFolders.Value)?.Split('/')[0]));

    private static Dictionary<string, Dictionary<string, string>> GraphOf(string assembly) => assembly switch
    {
        "HostEngine" => EngineGraph.Value,
        "Orrery" => FrameworkGraph.Value,
        "Salvo" => GameGraph.Value,
        _ => throw new ArgumentException(assembly),
    };

    [Theory]
    [InlineData("HostEngine")]
    [InlineData("Orrery")]
    [InlineData("Salvo")]
    public void No_two_rooms_reach_each_other_however_far_round(string assembly)
    {
        var cycles = RoomGraph.Cycles(GraphOf(assembly));
        Assert.True(cycles.Count == 0, $"Rooms of {assembly} in a cycle: " + string.Join("; ", cycles));
    }

    [Fact]
    public void Core_points_to_no_other_room()
    {
        var arrows = EngineGraph.Value.GetValueOrDefault("Core") ?? new();
        Assert.True(arrows.Count == 0, "Core names: " + string.Join("; ", arrows.Select(a => $"{a.Key} (by {a.Value})")));
    }

    [Theory]
    [InlineData("HostEngine")]
    [InlineData("Salvo")]
    public void No_room_names_the_composition_root(string assembly)
    {
        var reaches = GraphOf(assembly).Where(r => r.Key != Root && r.Value.ContainsKey(Root)).Select(r => $"{r.Key} (by {r.Value[Root]})").ToList();
        Assert.True(reaches.Count == 0, $"Rooms of {assembly} that name its composition root: " + string.Join("; ", reaches));
    }

    [Theory]
    [InlineData("HostEngine", "Content", "Audio")]
    [InlineData("HostEngine", "Content", "Ui")]
    [InlineData("HostEngine", "Rendering", "Physics")]
    [InlineData("Orrery", "foundation", "systems/levels")]
    [InlineData("Orrery", "systems/core", "systems/debugging")]
    public void A_room_does_not_name_one_it_must_not_know(string assembly, string from, string to)
    {
        var arrows = GraphOf(assembly).GetValueOrDefault(from) ?? new();
        Assert.False(arrows.ContainsKey(to), $"{from} names {to} (by {arrows.GetValueOrDefault(to)})");
    }

    /// <summary>
    /// The game's rooms from the top down: the boot, then the screens and the shop and the bot, which
    /// point at the game's rooms, which point at the run. A room names only rooms below it.
    /// </summary>
    public static readonly string[] GameRoomsTopDown =
        [Root, "autoplay", "hud", "map", "shop", "screens", "progress", "combat", "levels", "sounds", "run"];

    [Fact]
    public void Each_game_room_names_only_rooms_below_it()
    {
        var up = new List<string>();
        foreach (var (from, arrows) in GameGraph.Value)
        {
            var rank = Array.IndexOf(GameRoomsTopDown, from);
            if (rank < 0)
            {
                up.Add($"{from} is not in the order of rooms");
                continue;
            }

            foreach (var (to, by) in arrows)
            {
                if (Array.IndexOf(GameRoomsTopDown, to) <= rank)
                    up.Add($"{from} names {to} (by {by})");
            }
        }

        Assert.True(up.Count == 0, "Arrows that point up or aside: " + string.Join("; ", up));
    }

    [Fact]
    public void Each_game_file_opens_only_rooms_below_its_own()
    {
        // A constant is copied where it is used, so the compiled code does not show who reads it;
        // the using that brings it in does.
        var root = Path.Combine(RoomGraph.SourceTree, "src", "Salvo");
        var up = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal))
                continue;
            var from = relative.Contains('/') ? relative.Split('/')[0] : Root;
            var rank = Array.IndexOf(GameRoomsTopDown, from);
            foreach (var line in File.ReadLines(file))
            {
                if (!line.StartsWith("using Salvo", StringComparison.Ordinal))
                    continue;
                var ns = line["using ".Length..].TrimEnd(';', ' ');
                var to = ns == "Salvo" ? Root : ns["Salvo.".Length..].ToLowerInvariant();
                if (to != from && Array.IndexOf(GameRoomsTopDown, to) <= rank)
                    up.Add($"{relative} opens {ns}");
            }
        }

        Assert.True(up.Count == 0, "Files that open a room above or beside their own: " + string.Join("; ", up));
    }

    [Fact]
    public void The_architecture_page_names_every_room_and_every_type_without_a_namespace()
    {
        var page = File.ReadAllText(Path.Combine(RoomGraph.SourceTree, "ARCHITECTURE.md"));
        var rooms = EngineGraph.Value.Keys.Where(k => k != Root)
            .Concat(FrameworkGraph.Value.Keys.Select(k => k + "/"))
            .Concat(GameGraph.Value.Keys.Where(k => k != Root).Select(k => k + "/"))
            .Concat(GameTypesWithoutNamespace);
        var missing = rooms.Where(r => !page.Contains($"`{r}`", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "ARCHITECTURE.md does not name: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_check_sees_arrows_drawn_by_fields_and_by_method_bodies_alone()
    {
        // The shape renderer asks its graph for the log only inside a method body, as the type
        // argument of a call; the scene manager holds its log in a field. A check blind to either
        // would pass rooms that are tied after all.
        Assert.Contains("Logging", EngineGraph.Value["Rendering"].Keys);
        Assert.Contains("Logging", EngineGraph.Value["Scenes"].Keys);
    }

    [Theory]
    [InlineData("Orrery")]
    [InlineData("Salvo")]
    public void Every_type_is_found_in_a_folder_of_the_sources(string assembly)
    {
        var folders = assembly == "Orrery" ? FrameworkFolders.Value : GameFolders.Value;
        var asm = assembly == "Orrery" ? FrameworkAssembly : GameAssembly;
        var lost = Declared(asm).Where(t => !folders.ContainsKey(t.FullName!)).Select(t => t.FullName).ToList();
        Assert.True(lost.Count == 0, "Types in no source folder: " + string.Join(", ", lost));
    }

    [Fact]
    public void Each_game_room_is_a_namespace_of_its_folder_and_only_the_listed_types_keep_none()
    {
        var wrong = new List<string>();
        foreach (var type in Declared(GameAssembly))
        {
            var folder = GameFolders.Value.GetValueOrDefault(type.FullName!);
            if (folder is null)
                continue;
            var top = folder.Split('/')[0];
            var expected = top.Length == 0 ? "Salvo" : "Salvo." + string.Concat(top.Split('_').Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
            if (type.Namespace is null)
            {
                if (!GameTypesWithoutNamespace.Contains(type.Name) || top.Length == 0)
                    wrong.Add($"{type.Name} (in {folder}/) has no namespace");
            }
            else if (type.Namespace != expected)
            {
                wrong.Add($"{type.FullName} is in {folder}/, whose namespace is {expected}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    [Fact]
    public void The_check_places_a_type_without_a_namespace_in_the_room_of_its_folder()
    {
        // Spowner keeps no namespace: only its file's folder tells where it lives.
        Assert.Equal("levels", FolderRoom(typeof(Spowner), GameFolders.Value));
        Assert.Contains("levels", GameGraph.Value.Keys);
    }

    private static IEnumerable<Type> Declared(Assembly assembly) => assembly.GetTypes().Where(t =>
        !t.IsNested
        && !t.Name.StartsWith('<')
        && t.GetCustomAttribute<CompilerGeneratedAttribute>() is null
        && t.Namespace?.StartsWith("Microsoft.", StringComparison.Ordinal) != true
        && t.Namespace?.StartsWith("System.", StringComparison.Ordinal) != true);

    private static string? EngineRoom(Type type)
    {
        var ns = type.Namespace;
        if (ns == "HostEngine")
            return Root;
        return ns is not null && ns.StartsWith("HostEngine.", StringComparison.Ordinal) ? ns["HostEngine.".Length..].Split('.')[0] : null;
    }

    /// <summary>The folder a type's file is in; the project's own folder is the root room.</summary>
    private static string? FolderRoom(Type type, Dictionary<string, string> folders) =>
        type.FullName is { } name && folders.TryGetValue(name, out var folder) ? (folder.Length == 0 ? Root : folder) : null;
}
