namespace Orrery.Systems.Sound;

public sealed class SoundSystem : OrrerySystem<SoundSystem>
{
}
