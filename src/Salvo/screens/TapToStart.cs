using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Salvo.Run;

namespace Salvo.Screens;

/// <summary>
/// "Tap to start" over the field: the level's game time waits for the player's first press on
/// the field, so nothing walks or spawns before they are looking. The prompt is a button across
/// the whole screen under the HUD's own controls, so the first press belongs to it and neither
/// aims nor fires; a press on a HUD control goes to that control. A run with nobody at the
/// controls does not wait.
/// </summary>
public sealed class TapToStart : ButtonControl
{
    [Authored]
    [ContentRange(0, 5)]
    private float _fadeOut = 0.25f;

    private UiGroup? _group;

    /// <summary>The prompt is up and game time waits for it.</summary>
    public bool IsWaiting { get; private set; }

    /// <summary>Game time runs from here; the prompt fades on real time.</summary>
    public void Begin()
    {
        if (!IsWaiting)
            return;
        IsWaiting = false;
        Engine.TimeControl.Resume(this);
        // The press under way stays the prompt's until it is lifted; the next one is the game's.
        Button!.RaycastTarget = false;
        if (_group is null || _fadeOut <= 0f)
        {
            SceneObject.SetActive(false);
            return;
        }

        var fade = Engine.Tweens.Sequence().Append(_group.MakeFade(0f, _fadeOut));
        fade.Unscaled = true;
        fade.Completed += Hide;
    }

    protected override void OnButtonFound()
    {
        _group = GetComponent<UiGroup>();
        if (!GameRunSettings.Of(Engine).WaitsForPlayer)
        {
            SceneObject.SetActive(false);
            return;
        }

        IsWaiting = true;
        Engine.TimeControl.Pause(this);
    }

    protected override void OnNoButton() =>
        Engine.Log.Error($"TapToStart on '{SceneObject.Name}' has no UiButton beside it; the level does not wait for the player.");

    // Game time starts at the press itself, not at its release.
    protected override void OnFrame()
    {
        if (IsWaiting && Button!.IsPressed)
            Begin();
    }

    protected override void OnClicked() => Begin();

    // A prompt taken away unpressed (the scene reloaded under it) must not keep the next level still.
    protected override void OnDisabled()
    {
        IsWaiting = false;
        Engine.TimeControl.Resume(this);
    }

    private void Hide()
    {
        if (Alive.Is(this))
            SceneObject.SetActive(false);
    }
}
