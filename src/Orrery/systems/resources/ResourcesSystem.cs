namespace Orrery.Systems.Resources;

public sealed class ResourcesSystem : OrrerySystem<ResourcesSystem>
{
}
