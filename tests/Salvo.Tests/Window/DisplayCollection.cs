/// <summary>
/// The tests that open the game's window, each on Xvfb displays of its own, one test at a time:
/// windows opened in bursts by several of them at once now and then fail to come up on a busy
/// machine, and a run that falls back to headless tests nothing of the window.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection
{
    public const string Name = "Display";
}
