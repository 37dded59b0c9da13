/*
 * Lists the root objects of one scene; AddRoot also points the object back at the scene, while
 * objects below a root are reached only through its transform.
 */
namespace HostEngine.Core;

/// <summary>A loaded scene: a name and its root objects, in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    public SceneObject GetRoot(int index) => _roots[index];

    public void GetRoots(List<SceneObject> results) => results.AddRange(_roots);

    internal void AddRoot(SceneObject obj)
    {
        _roots.Add(obj);
        obj.Scene = this;
    }

    /// <summary>
    /// Leaves obj.Scene as it was; an object not listed is ignored.
    /// </summary>
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    public override string ToString() => Name;
}
