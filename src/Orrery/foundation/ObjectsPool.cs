using System.Globalization;
using HostEngine.Content;
using HostEngine.Core;

namespace Orrery.Miscellaneous;

/// <summary>
/// Scene objects copied from one template and reused. An object is free while it is switched off:
/// handing it out switches it on, and giving it back is switching it off again. All of a pool's
/// objects hang under one parent of its own, named after the pool. The pool never takes objects
/// back or destroys them; one destroyed by someone else stays in the list as a dead entry, which
/// is never handed out.
/// </summary>
public sealed class ObjectsPool
{
    private readonly ObjectTemplate templateObject;
    private readonly List<SceneObject> objectsList = new();

    public ObjectsPool(ObjectTemplate template, int initCount, bool expandable, Transform? parent = null, string? objectName = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = new SceneObject(OrreryHost.Engine, "Pool_" + TotalPoolsCount.ToString(CultureInfo.InvariantCulture) + "_" + template.Name);
        ParentObject = root.Transform;
        if (parent is not null)
            ParentObject.SetParent(parent, keepWorldPose: true);
        templateObject = template;
        Expandable = expandable;
        for (var i = 0; i < initCount; i++)
            Add(templateObject, objectName);
        TotalPoolsCount++;
    }

    /// <summary>How many pools this run has made; the next pool's name carries this number.</summary>
    public static int TotalPoolsCount { get; private set; }

    /// <summary>How many objects this pool has made; it never goes down.</summary>
    public int Count { get; private set; }

    public bool Expandable { get; }

    public Transform ParentObject { get; }

    public SceneObject this[int index]
    {
        get => objectsList[index];
        set => objectsList[index] = value;
    }

    /// <summary>
    /// The first live object, in creation order, that is not active in the hierarchy, switched on
    /// when <paramref name="autoActivate"/> is set; with none free, a new one when the pool may
    /// grow, otherwise null. Only growing allocates.
    /// </summary>
    public SceneObject? GetObject(bool autoActivate)
    {
        for (var i = 0; i < objectsList.Count; i++)
        {
            // A destroyed object is never active, so without the liveness test it would pass for free.
            var candidate = objectsList[i];
            if (Alive.Is(candidate) && !candidate.ActiveInHierarchy)
                return Handed(candidate, autoActivate);
        }

        return Expandable ? Handed(Add(templateObject, null), autoActivate) : null;
    }

    internal static void ResetRunState() => TotalPoolsCount = 0;

    private static SceneObject Handed(SceneObject obj, bool autoActivate)
    {
        if (autoActivate)
            obj.SetActive(true);
        return obj;
    }

    private SceneObject Add(ObjectTemplate template, string? objectName)
    {
        var copy = OrreryHost.Engine.Content.Instantiate(template, parent: ParentObject);
        if (!string.IsNullOrEmpty(objectName))
            copy.Name = objectName + "_" + Count.ToString(CultureInfo.InvariantCulture);
        copy.SetActive(false);
        objectsList.Add(copy);
        Count++;
        return copy;
    }
}
