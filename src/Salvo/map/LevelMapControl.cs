using Salvo.Screens;

namespace Salvo.Map;

/// <summary>The button beside it opens the level map; the level being played is left as it stands.</summary>
public sealed class LevelMapControl : ButtonControl
{
    protected override void OnClicked() => LevelMap.Open(Engine);

    protected override void OnNoButton() =>
        Engine.Log.Error($"LevelMapControl on '{SceneObject.Name}' has no UiButton beside it; the level map cannot be opened from here.");
}
