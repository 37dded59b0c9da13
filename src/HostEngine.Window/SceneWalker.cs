using HostEngine.Core;
using HostEngine.Rendering;
using HostEngine.Scenes;
using HostEngine.Ui;

namespace HostEngine.Window;

/// <summary>
/// Gathers, once a frame, what the window draws: every active, enabled shape renderer, effect and UI
/// element of the loaded scenes and of the objects kept across loads, in hierarchy order. The
/// lists are reused so a steady frame allocates nothing.
/// </summary>
internal sealed class SceneWalker
{
    public List<ShapeRenderer> Shapes { get; } = new();

    public List<UiElement> Elements { get; } = new();

    public List<Particles> Particles { get; } = new();

    public void Collect(Engine engine)
    {
        Shapes.Clear();
        Elements.Clear();
        Particles.Clear();
        var scenes = engine.Scenes;
        for (var i = 0; i < scenes.LoadedCount; i++)
            CollectScene(scenes.GetLoaded(i));
        CollectScene(scenes.KeptScene);
        SortByOrder(Elements);
    }

    private void CollectScene(Scene scene)
    {
        for (var i = 0; i < scene.RootCount; i++)
            CollectObject(scene.GetRoot(i));
    }

    private void CollectObject(SceneObject obj)
    {
        if (!Alive.Is(obj) || !obj.ActiveSelf)
            return;
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            switch (obj.GetComponentAt(i))
            {
                case ShapeRenderer shape when shape.IsActiveAndEnabled:
                    Shapes.Add(shape);
                    break;
                case UiElement element when element.IsActiveAndEnabled:
                    Elements.Add(element);
                    break;
                case Particles particles when particles.IsActiveAndEnabled && particles.Count > 0:
                    Particles.Add(particles);
                    break;
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            CollectObject(t.GetChild(i).SceneObject);
    }

    /// <summary>Stable, so elements of equal order keep the hierarchy's order (later ones on top).</summary>
    internal static void SortByOrder(List<UiElement> elements)
    {
        for (var i = 1; i < elements.Count; i++)
        {
            var e = elements[i];
            var j = i - 1;
            while (j >= 0 && elements[j].Order > e.Order)
            {
                elements[j + 1] = elements[j];
                j--;
            }

            elements[j + 1] = e;
        }
    }
}
