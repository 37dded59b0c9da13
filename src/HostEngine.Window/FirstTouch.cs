using System.Numerics;

namespace HostEngine.Window;

/// <summary>
/// Picks the pointer out of the touches on the glass: the finger that touched first, followed by
/// its id. Other fingers neither move nor lift the pointer. Once the followed finger lifts, a
/// new one is taken only after the glass is clear, so a thumb left resting on the screen does not
/// become a press the moment the other finger goes up.
/// </summary>
internal sealed class FirstTouch
{
    private bool _following;
    private int _id;
    private bool _waitForClearGlass;
    private Vector2 _position;

    /// <summary>A finger is being followed.</summary>
    public bool Following => _following;

    /// <summary>
    /// Looks at the touches of one poll (their ids and window positions, index for index) and
    /// says whether the pointer's finger is down and where the pointer is.
    /// </summary>
    public bool Observe(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions, out Vector2 position)
    {
        if (_following)
        {
            var at = ids.IndexOf(_id);
            if (at >= 0)
            {
                _position = positions[at];
                position = _position;
                return true;
            }

            _following = false;
            _waitForClearGlass = ids.Length > 0;
            position = _position;
            return false;
        }

        if (_waitForClearGlass)
            _waitForClearGlass = ids.Length > 0;
        if (_waitForClearGlass || ids.Length == 0)
        {
            position = _position;
            return false;
        }

        _following = true;
        _id = ids[0];
        _position = positions[0];
        position = _position;
        return true;
    }
}
