namespace HostEngine.Rendering;

/// <summary>The cameras of one engine that are enabled, in the order they were enabled.</summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> _live = new();

    internal CameraRegistry()
    {
    }

    /// <summary>The first enabled main camera, or null.</summary>
    public Camera? Main
    {
        get
        {
            for (var i = 0; i < _live.Count; i++)
            {
                var c = _live[i];
                if (c.IsMainCamera && c.IsActiveAndEnabled)
                    return c;
            }

            return null;
        }
    }

    internal void Add(Camera camera) => _live.Add(camera);

    internal void Remove(Camera camera) => _live.Remove(camera);
}
