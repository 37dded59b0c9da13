using System.Collections;

namespace HostEngine.Core;

/// <summary>The routine scheduler as behaviours see it; behaviours know it only by this seam.</summary>
internal interface IRoutineRunner
{
    Routine Start(Behaviour owner, IEnumerator body);

    void StopAll(Behaviour owner);
}
