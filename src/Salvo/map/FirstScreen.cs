using HostEngine.Content;
using HostEngine.Core;
using Salvo.Run;
using Salvo.Screens;

namespace Salvo.Map;

/// <summary>
/// The first screen after loading: a player who has cleared a level comes back to the level
/// map; a new player goes straight into the first level. A run with nobody at the controls
/// (the tests' and benchmarks' unattended runs) goes into the level, as nobody could leave the map,
/// and so does a run started at a chosen level.
/// </summary>
public sealed class FirstScreen : Behaviour
{
    [Authored]
    private SceneToOpen _gameScene = new("Game");

    protected override void OnCreated()
    {
        var run = GameRunSettings.Of(Engine);
        var next = run.WaitsForPlayer && !run.StartsInLevel && HasClearedALevel() ? LevelMap.SceneName : _gameScene.SceneName;
        if (!Engine.Scenes.Exists(next))
        {
            Engine.Log.Error($"FirstScreen on '{SceneObject.Name}': there is no scene named '{next}' to open.");
            return;
        }

        Engine.Scenes.Load(next);
    }

    private bool HasClearedALevel()
    {
        if (LevelsList.Instance is { } list && list.currentLevelIndex > 0)
            return true;
        if (Engine.Data is null)
            return false;
        var best = BestStars.OfRun(Engine);
        foreach (var stars in best.levels)
        {
            if (stars > 0)
                return true;
        }

        return false;
    }
}
