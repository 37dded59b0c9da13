namespace HostEngine.Core;

/// <summary>
/// A service the frame loop moves on by each frame's unscaled time once the frame's own work is
/// done, before drawing (the audio mix). The loop knows it only by this seam.
/// </summary>
internal interface IFrameTimeService
{
    void Advance(float unscaledSeconds);
}
