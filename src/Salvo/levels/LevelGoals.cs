using HostEngine.Content;
using HostEngine.Core;

namespace Salvo.Levels;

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

    /// <summary>The goals in the player's words: "3 stars: 8 rockets   2 stars: 12 rockets".</summary>
    public string Text => $"3 stars: {Rockets(_threeStarRockets)}   2 stars: {Rockets(_twoStarRockets)}";

    /// <summary>The goals a level template sets on its root, read without building the level; null when it sets none.</summary>
    public static LevelGoals? Of(ObjectTemplate level)
    {
        var goals = new LevelGoals();
        return TemplateValues.ApplyTo(level, goals) ? goals : null;
    }

    /// <summary>"1 rocket", "8 rockets".</summary>
    public static string Rockets(int n) =>
        n == 1 ? "1 rocket" : n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " rockets";

    /// <summary>The stars a clear with that many rockets earns: 1 to 3.</summary>
    public int StarsFor(int rockets) =>
        rockets <= _threeStarRockets ? 3
        : rockets <= _twoStarRockets ? 2
        : 1;
}
