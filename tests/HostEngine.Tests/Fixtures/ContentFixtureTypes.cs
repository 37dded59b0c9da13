// The content files of the tests set these fields by reflection.
#pragma warning disable CS0649

using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Tests;

internal enum Mood
{
    Calm,
    Angry,
}

internal sealed class SampleRecord
{
    public string name = "";
    public int value;
}

internal sealed class Sample : Behaviour
{
    public float Speed;
    public int Count;
    public string Label = "";
    public bool Flag;
    public Mood Mood;
    public Mood OtherMood;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Quaternion Exact = Quaternion.Identity;
    public SceneObject? Target;
    public Sample? Buddy;
    public ObjectTemplate? Spawn;
    public List<int> Numbers = new();
    public SampleRecord Record = new();

    [Authored]
    private float hidden;

    private float notAuthored;

    public float Hidden => hidden;

    public float NotAuthored => notAuthored;

    internal void Touch() => notAuthored = 0;
}

internal sealed class SampleSettings : SettingsAsset
{
    public int level;
    public List<string> names = new();
}

/// <summary>Needs a collider beside it; any kind of collider will do, so a derived type must satisfy it.</summary>
[RequireComponent(typeof(HostEngine.Physics.Collider))]
internal sealed class NeedsCollider : Behaviour
{
}
