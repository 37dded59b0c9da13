/// <summary>
/// Window tests that must not open their windows beside each other's, one test at a time. A
/// window test starts its own Xvfb displays and so normally names a collection of its own and
/// runs beside the rest; none of the present ones needs this one.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection
{
    public const string Name = "Display";
}
