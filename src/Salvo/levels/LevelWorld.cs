namespace Salvo.Levels;

/// <summary>A world of the level list: its name and the position of its first level.</summary>
public sealed class LevelWorld
{
    public string name = "";

    public int firstLevel;
}
