namespace HostEngine.Core;

/// <summary>
/// The scene registry as the scene graph sees it: where a new or let-go root object lands, and
/// the scene that outlives loads. The graph knows the scene manager only by this seam.
/// </summary>
internal interface ISceneRoots
{
    /// <summary>Into the scene being built, else the active one.</summary>
    void AdoptRoot(SceneObject obj);

    /// <summary>Into <paramref name="preferred"/> while it is loaded, else as <see cref="AdoptRoot(SceneObject)"/>.</summary>
    void AdoptRoot(SceneObject obj, Scene? preferred);

    void KeepAcrossLoads(SceneObject root);
}
