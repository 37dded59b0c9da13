using HostEngine.Core;

namespace Orrery.Miscellaneous;

/// <summary>
/// Marks an authoring aid (a drawn strip, a guide): its object, with everything under it, is
/// switched off as soon as it is created in a running game, so marks show while a scene is built
/// and never in play. An object that starts switched off is never created and stays as it is.
/// </summary>
public sealed class DebugMark : Component
{
    // Level authors may keep the marks visible for a run; every engine starts with them hidden.
    protected override void OnCreated()
    {
        if (!OrreryRunFlags.Of(Engine).KeepMarksVisible)
            SceneObject.SetActive(false);
    }
}
