using System.Numerics;

namespace HostEngine;

/// <summary>Scenes, object templates and settings assets read from the content folder. (Being written.)</summary>
public sealed class ContentStore
{
    private readonly Engine _engine;

    internal ContentStore(Engine engine, string? root)
    {
        _engine = engine;
        Root = root;
    }

    public string? Root { get; }

    public SettingsAsset? LoadSettings(string path)
    {
        _ = _engine;
        _ = path;
        return null;
    }

    public SceneObject Instantiate(ObjectTemplate template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        throw new NotSupportedException(template.Path + position + rotation + parent);
    }
}
