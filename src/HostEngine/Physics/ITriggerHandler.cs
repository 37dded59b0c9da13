namespace HostEngine.Physics;

/// <summary>
/// A component that hears its object's trigger volumes: after each physics step, every collider that
/// started to overlap one of them is reported once, to every active and enabled component of the
/// trigger's object that implements this, in component order. Colliders of the trigger's own body
/// are not reported.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEntered(Collider other);
}
