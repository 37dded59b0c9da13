using HostEngine.Content;
using HostEngine.Input;
using Salvo.Screens;

namespace Salvo.Shop;

/// <summary>Leaves the shop, on a press or the back key (Esc): to the level map when the game has one, otherwise straight to the game.</summary>
public sealed class ShopBackControl : ButtonControl
{
    [Authored]
    private SceneToOpen _scene = new("LevelMap");

    [Authored]
    private SceneToOpen _fallback = new("Game");

    /// <summary>The scene a press loads now.</summary>
    public string Destination => Engine.Scenes.Exists(_scene.SceneName) ? _scene.SceneName : _fallback.SceneName;

    protected override void OnFrame()
    {
        if (Engine.Input.GetButtonDown(InputSystem.Back))
            OnClicked();
    }

    protected override void OnClicked()
    {
        var scene = Destination;
        if (!Engine.Scenes.Exists(scene))
        {
            Engine.Log.Error($"The shop's Back control on '{SceneObject.Name}' finds neither the scene '{_scene}' nor '{_fallback}'; it stays in the shop.");
            return;
        }

        Engine.Scenes.Load(scene);
    }
}
