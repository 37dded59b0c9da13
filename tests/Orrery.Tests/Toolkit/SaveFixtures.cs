using Orrery.Miscellaneous;

namespace Orrery.Tests;

public sealed class SaveRecord
{
    public string label = "";
    public float weight;
}

public sealed class GameSave : BFSerialized<GameSave>
{
    public int level = 1;
    public string player = "new player";
    public List<int> scores = new();
    public SaveRecord best = new();
    public Dictionary<string, int> items = new();

    [NonSerialized]
    public int scratch;

    public int Doubled => level * 2;
}

/// <summary>The same fields as <see cref="GameSave"/> under another class: its file is still not a GameSave.</summary>
public sealed class OtherSave : BFSerialized<OtherSave>
{
    public int level = 1;
    public string player = "new player";
    public List<int> scores = new();
    public SaveRecord best = new();
    public Dictionary<string, int> items = new();
}

/// <summary>Notes when it is built, so a test can tell whether reading a file made one.</summary>
public sealed class Tripwire : BFSerialized<Tripwire>
{
    public int level = 1;

    public Tripwire() => Built++;

    public static int Built { get; set; }
}

/// <summary>A value whose writing fails part way through the record.</summary>
public sealed class Fuse
{
    public int Value
    {
        get => throw new InvalidOperationException("this value cannot be written");
        set { }
    }
}

/// <summary>A save that cannot be written: one of its fields holds a <see cref="Fuse"/>.</summary>
public sealed class Unwritable : BFSerialized<Unwritable>
{
    public int level = 1;
    public Fuse fuse = new();
}

public struct SavePoint
{
    public int x;
    public int y;
}

public sealed class SaveLink
{
    public int value;
    public SaveLink? next;
    public List<SaveLink>? children;
    public SavePoint? spot;
}

/// <summary>The head of a chain of links, for saves that nest deep or refer back to themselves.</summary>
public sealed class LinkedSave : BFSerialized<LinkedSave>
{
    public int value;
    public SaveLink? next;
}

public sealed class BlobSave : BFSerialized<BlobSave>
{
    public byte[] blob = [];
}

public sealed class Settings : JSONSerialized<Settings>
{
    public int volume = 80;
    public string language = "ru";
    public List<string> recent = new();
    public SaveRecord last = new();

    [NonSerialized]
    public int scratch;

    public int Doubled => volume * 2;
}

public static class SaveHolder
{
    public sealed class Nested : BFSerialized<Nested>
    {
        public int value;
    }
}

public sealed class Boxed<TItem> : JSONSerialized<Boxed<TItem>>
{
    public List<TItem> items = new();
}
