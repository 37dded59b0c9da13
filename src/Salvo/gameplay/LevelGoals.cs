using HostEngine.Content;
using HostEngine.Core;

/// <summary>
/// How few rockets a level must be cleared with for its stars, set on the level's root: three
/// stars at most <see cref="ThreeStarRockets"/>, two at most <see cref="TwoStarRockets"/>, one
/// for any other clear. A level's author sets them against the kills it needs, so a rocket a
/// kill is the best a player can do short of a splash taking two.
/// </summary>
public sealed class LevelGoals : Behaviour
{
    [Authored]
    [ContentRange(0, 100000)]
    private int _twoStarRockets = 10;

    [Authored]
    [ContentRange(0, 100000)]
    private int _threeStarRockets = 5;

    public int TwoStarRockets => _twoStarRockets;

    public int ThreeStarRockets => _threeStarRockets;

    /// <summary>A goal for three stars above the one for two cannot be what the author meant.</summary>
    public bool Misordered => _threeStarRockets > _twoStarRockets;

    /// <summary>The stars a clear with that many rockets earns: 1 to 3.</summary>
    public int StarsFor(int rockets) =>
        rockets <= _threeStarRockets ? 3
        : rockets <= _twoStarRockets ? 2
        : 1;
}
