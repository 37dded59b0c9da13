namespace Orrery.Systems.Progress;

public sealed class ProgressSystem : OrrerySystem<ProgressSystem>
{
}
