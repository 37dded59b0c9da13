using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Audio;

/// <summary>The ears of the scene: its volume scales the whole mix while it is active.</summary>
public sealed class AudioListener : Component
{
    [Authored]
    public float Volume = 1f;
}
