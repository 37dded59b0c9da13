using Utilities;

/// <summary>Coins, earned by killing enemies and shown by the coin counter.</summary>
public sealed class Coins : StoredResource
{
    protected override string StorageKey => "Resource_Coins";

    protected override int DefaultValue => 0;
}
