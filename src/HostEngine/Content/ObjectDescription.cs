using System.Numerics;
using HostEngine.Core;

namespace HostEngine.Content;

/// <summary>One object of a content file, read and checked; instantiating it builds the hierarchy.</summary>
internal sealed class ObjectDescription
{
    public string Name = "";
    public string? Id;
    public bool Active = true;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public ObjectTemplate? Template;

    // An instance of Template with overrides: the template as it was read, changed, built in its place.
    public ObjectDescription? Variant;
    public readonly List<ComponentDescription> Components = new();
    public readonly List<ObjectDescription> Children = new();

    /// <summary>A copy whose parts can be changed without touching this one; what the parts hold is shared, as it never changes.</summary>
    public ObjectDescription Copy()
    {
        var copy = new ObjectDescription
        {
            Name = Name, Id = Id, Active = Active, Position = Position, Rotation = Rotation, Scale = Scale,
            Template = Template, Variant = Variant,
        };
        foreach (var c in Components)
            copy.Components.Add(c.Copy());
        foreach (var child in Children)
            copy.Children.Add(child.Copy());
        return copy;
    }

    /// <summary>Builds the objects and components without lifecycle calls; fields are set afterwards.</summary>
    public SceneObject Build(SceneGraph graph, Scene? scene, Transform? parent, InstanceContext ctx, List<(Component, ComponentDescription)> pending)
    {
        SceneObject obj;
        if (Template is not null)
        {
            obj = (Variant ?? (ObjectDescription)Template.Description).BuildTemplateRoot(graph, scene, parent);
            if (Name.Length > 0)
                obj.Name = Name;
        }
        else
        {
            obj = new SceneObject(graph, Name, parent is null ? scene : null);
            if (parent is not null)
                obj.Transform.SetParent(parent, keepWorldPose: false);
        }

        if (Position is { } p)
            obj.Transform.LocalPosition = p;
        if (Rotation is { } r)
            obj.Transform.LocalRotation = r;
        if (Scale is { } s)
            obj.Transform.LocalScale = s;
        if (!Active)
            obj.SetActive(false);
        if (Id is not null)
            ctx.Objects[Id] = obj;

        foreach (var cd in Components)
        {
            var c = (Component)Activator.CreateInstance(cd.Type, nonPublic: true)!;
            obj.AttachWithoutHooks(c);
            if (c is Behaviour b && !cd.Enabled)
                b.Enabled = false;
            if (cd.Id is not null)
                ctx.Components[cd.Id] = c;
            pending.Add((c, cd));
        }

        foreach (var child in Children)
            child.Build(graph, scene, obj.Transform, ctx, pending);
        return obj;
    }

    /// <summary>A template instance inside another file: its ids stay its own.</summary>
    private SceneObject BuildTemplateRoot(SceneGraph graph, Scene? scene, Transform? parent)
    {
        // A fresh context per instance lets one template be placed twice in a scene: both copies
        // may hold the id "lamp", and each copy's references find its own.
        var ctx = new InstanceContext();
        var pending = new List<(Component, ComponentDescription)>();
        var root = Build(graph, scene, parent, ctx, pending);
        ApplyFields(ctx, pending);
        return root;
    }

    /// <summary>
    /// Call it only when all objects that the ids may name have been built into the context.
    /// Components are filled in the order Build queued them: a parent's before its children's.
    /// </summary>
    public static void ApplyFields(InstanceContext ctx, List<(Component Component, ComponentDescription Description)> pending)
    {
        foreach (var (component, description) in pending)
        {
            foreach (var (field, value) in description.Fields)
                field.SetValue(component, value(ctx));
        }
    }

    /// <summary>Becomes what <paramref name="from"/> was read as; a template's description keeps its identity while its file is read.</summary>
    public void TakeFrom(ObjectDescription from)
    {
        Name = from.Name;
        Id = from.Id;
        Active = from.Active;
        Position = from.Position;
        Rotation = from.Rotation;
        Scale = from.Scale;
        Template = from.Template;
        Variant = from.Variant;
        Components.AddRange(from.Components);
        Children.AddRange(from.Children);
    }
}
