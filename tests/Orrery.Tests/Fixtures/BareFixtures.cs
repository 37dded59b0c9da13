using Orrery.Miscellaneous;

/// <summary>A one-instance component without a namespace, as the game's own are.</summary>
internal sealed class Bare : Singleton<Bare>
{
    public override void Initialize()
    {
    }
}
