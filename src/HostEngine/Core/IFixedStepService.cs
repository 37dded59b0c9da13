namespace HostEngine.Core;

/// <summary>
/// A service the frame loop steps once per fixed step, after the components' physics-step calls
/// (the physics world). The loop knows it only by this seam.
/// </summary>
internal interface IFixedStepService
{
    void Simulate(float dt);
}
