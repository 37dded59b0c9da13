using HostEngine;
using HostEngine.Content;
using HostEngine.Storage;
using Orrery.Miscellaneous;
using Salvo.Levels;

/// <summary>
/// The game's levels in play order. The position in the list lives in the preference store, so
/// a restart goes on where the player left off.
/// </summary>
public sealed class LevelsList : StaticSettingsAsset<LevelsList>, IContentChecked
{
    public const string CurrentLevelIndexKey = "CurrentLevelIndex";

    public List<ObjectTemplate?> levels = new();

    /// <summary>The worlds the levels are grouped in, by the position of each world's first level; may be empty.</summary>
    public List<LevelWorld> worlds = new();

    /// <summary>
    /// With no level the game scene would have nothing to build, ever. Worlds, when given, split
    /// the list into runs of levels: the first starts at the first level, and each starts inside
    /// the list after the one before it, so every level belongs to exactly one world.
    /// </summary>
    public ContentProblem? CheckContent(ContentStore content)
    {
        if (levels is null || levels.Count == 0)
            return new ContentProblem(nameof(levels), "lists no levels; the game needs at least one");
        // An empty entry would be a level the map offers and the game cannot build.
        var empty = levels.IndexOf(null);
        if (empty >= 0)
            return new ContentProblem(nameof(levels), $"entry {empty} names no level template; every entry must name one");
        if (worlds is null)
            return null;
        for (var i = 0; i < worlds.Count; i++)
        {
            if (worlds[i] is not { } world)
                return new ContentProblem(nameof(worlds), $"entry {i} is empty; a world needs a name and its first level");
            if (world.firstLevel < 0 || world.firstLevel >= levels.Count)
                return new ContentProblem(nameof(worlds), $"the world '{world.name}' starts at level position {world.firstLevel}, outside the {levels.Count} levels (0 to {levels.Count - 1})");
            if (i == 0 && world.firstLevel != 0)
                return new ContentProblem(nameof(worlds), $"the first world '{world.name}' starts at level position {world.firstLevel}; it must start at 0, or the levels before it belong to no world");
            if (i > 0 && world.firstLevel <= worlds[i - 1].firstLevel)
                return new ContentProblem(nameof(worlds), $"the world '{world.name}' starts at level position {world.firstLevel}, not after the world before it ('{worlds[i - 1].name}' at {worlds[i - 1].firstLevel}); worlds go in ascending order");
        }

        return null;
    }

    /// <summary>The stored position, 0 when nothing is stored; writes are clamped to the list.</summary>
    public int currentLevelIndex
    {
        get => Prefs.GetInt(CurrentLevelIndexKey, 0);
        set
        {
            var last = levels.Count - 1;
            if (value > last)
                value = last;
            if (value < 0)
                value = 0;
            Prefs.SetInt(CurrentLevelIndexKey, value);
        }
    }

    /// <summary>
    /// The template at the stored position. A position past the end (the list got shorter) starts
    /// the game over at the first level; so does a negative one, which only a damaged store holds.
    /// </summary>
    public ObjectTemplate? currentLevel
    {
        get
        {
            var index = currentLevelIndex;
            if (index >= levels.Count || index < 0)
                currentLevelIndex = 0;
            index = currentLevelIndex;
            return index < levels.Count ? levels[index] : null;
        }
    }

    public void SetCurrentLevel(string levelName)
    {
        var found = -1;
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] is { } level && string.Equals(level.Name, levelName, StringComparison.Ordinal))
            {
                found = i;
                break;
            }
        }

        currentLevelIndex = found;
    }

    /// <summary>An editing check: every problem gets its error line, and the answer is always true.</summary>
    public bool CheckAsserts()
    {
        var log = LoadedBy?.Log;
        if (levels.Count == 0)
            log?.Error("Не указан ни один уровень в " + Name);

        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] is null)
            {
                log?.Error("Не указан один из уровней в " + Name);
                break;
            }
        }

        // A missing entry has no name to repeat; the check above already reported it.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] is not { } level)
                continue;
            if (!seen.Add(level.Name))
            {
                log?.Error("Повторяющиеся уровни в " + Name);
                break;
            }
        }

        return true;
    }

    /// <summary>A developer command: forgets every stored value of the game and builds the scene anew.</summary>
    public void ResetAllGameProgress()
    {
        Prefs.DeleteAll();
        ReloadActiveScene(LoadedBy!);
    }

    /// <summary>Loads the active scene again by its name, which builds the current level anew.</summary>
    public static void ReloadActiveScene(Engine engine)
    {
        var name = engine.Scenes.ActiveSceneName;
        if (!engine.Scenes.Exists(name))
        {
            engine.Log.Error($"The active scene '{name}' is not a scene that can be loaded; it is not loaded again.");
            return;
        }

        engine.Scenes.Load(name);
    }

    private PreferenceStore Prefs =>
        (LoadedBy ?? throw new InvalidOperationException($"{Name} was not loaded as the game's level list; the level position cannot be read.")).Prefs;
}
