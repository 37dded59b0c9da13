using System.Collections;

namespace HostEngine.Core;

/// <summary>A component with an enabled flag that can run frame routines.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsDestroyed || SceneObject.IsDestroyed || !Created || !SceneObject.ActiveInHierarchy)
                return;
            if (value)
                SceneObject.Graph.Lifecycle.CallEnabled(this);
            else
                SceneObject.Graph.Lifecycle.CallDisabled(this);
        }
    }

    internal override bool IsEnabledSelf => _enabled;

    /// <summary>Starts a frame routine; its first step runs now, inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => SceneObject.Graph.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneObject.Graph.Routines.StopAll(this);
}
