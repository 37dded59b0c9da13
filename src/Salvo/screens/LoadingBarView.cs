/*
 * Finds the progress bar beside it and the nearest progress target up the parent chain once, then
 * copies progress to the bar every frame.
 */
using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Systems.LoadersScenes;

namespace Salvo.Screens;

/// <summary>Shows the loading bar's value on the loading screen.</summary>
public sealed class LoadingBarView : Behaviour
{
    private UiProgressBar? _bar;
    /// <summary>
    /// Stays null when neither this object nor a parent has one; the bar is then left untouched.
    /// </summary>
    private LoadingSceneProgressTarget? _target;

    protected override void OnFirstFrame()
    {
        _bar = SceneObject.GetComponent<UiProgressBar>();
        for (var t = Transform; t is not null && _target is null; t = t.Parent)
            _target = t.SceneObject.GetComponent<LoadingSceneProgressTarget>();
    }

    protected override void OnFrame()
    {
        if (_bar is not null && _target is not null)
            _bar.SetValueImmediate(_target.Progress);
    }
}
