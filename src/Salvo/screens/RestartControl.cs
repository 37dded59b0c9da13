namespace Salvo.Screens;

/// <summary>The button beside it builds the level being played again from its start.</summary>
public sealed class RestartControl : ButtonControl
{
    protected override void OnClicked() => LevelsList.ReloadActiveScene(Engine);
}
