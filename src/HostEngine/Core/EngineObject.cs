namespace HostEngine.Core;

/// <summary>
/// Anything the engine can destroy: scene objects, components and settings assets.
/// A destroyed object stays reachable through old references but counts as absent;
/// ask <see cref="Alive.Is"/> rather than comparing with null.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public bool IsDestroyed { get; internal set; }

    public override string ToString() => Name;
}
