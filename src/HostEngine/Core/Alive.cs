namespace HostEngine.Core;

/// <summary>The one liveness test: present and not destroyed.</summary>
public static class Alive
{
    public static bool Is(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return false;
        if (obj is Component c)
            return !c.SceneObject.IsDestroyed;
        return true;
    }
}
