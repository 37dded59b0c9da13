namespace Orrery.Systems.Sound;

/// <summary>A queued effect request: what, and when (unscaled seconds); an unscaled one is never too old.</summary>
public readonly struct SoundWithTime
{
    public readonly Sound sound;
    public readonly float time;
    public readonly bool unscaled;

    public SoundWithTime(Sound sound, float time)
    {
        this.sound = sound;
        this.time = time;
        unscaled = false;
    }

    public SoundWithTime(Sound sound)
    {
        this.sound = sound;
        time = 0f;
        unscaled = true;
    }
}
