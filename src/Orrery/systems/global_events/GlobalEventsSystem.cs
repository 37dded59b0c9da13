namespace Orrery.Systems.GlobalEvents;

public sealed class GlobalEventsSystem : OrrerySystem<GlobalEventsSystem>
{
}
