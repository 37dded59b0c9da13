namespace HostEngine.Core;

/// <summary>
/// Who holds game time still and who slows it, composed in one place so that nobody fights over
/// the clock's scale. A pause is held by someone (a panel, a waiting prompt) until that same one
/// lets go; while anyone holds it game time stands still, whatever slows it. Slow motions run on
/// real time, each on its own; the slowest of those running wins. They wait out a pause, so a
/// pause taken in the middle of one does not cut it short. The frame loop reads
/// <see cref="Scale"/> once a frame, before it moves game time on.
/// </summary>
public sealed class GameTimeControl
{
    private const int MaxSlowMotions = 8;

    private readonly List<object> _holders = new();
    private readonly float[] _slowScale = new float[MaxSlowMotions];
    private readonly double[] _slowLeft = new double[MaxSlowMotions];
    private int _slowCount;

    /// <summary>Someone holds game time still.</summary>
    public bool IsPaused => _holders.Count > 0;

    /// <summary>A slow motion is under way (it may be waiting out a pause).</summary>
    public bool InSlowMotion => _slowCount > 0;

    /// <summary>What game time runs at against real time this frame: 0 paused, below 1 slowed.</summary>
    public float Scale { get; private set; } = 1f;

    public bool IsPausedBy(object holder) => _holders.Contains(holder);

    /// <summary>Holds game time still until <paramref name="holder"/> resumes it; holding twice is holding once.</summary>
    public void Pause(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!_holders.Contains(holder))
            _holders.Add(holder);
    }

    /// <summary>Lets go of <paramref name="holder"/>'s pause; time runs again once nobody holds it.</summary>
    public void Resume(object holder) => _holders.Remove(holder);

    /// <summary>
    /// Runs game time at <paramref name="scale"/> of real time for <paramref name="realSeconds"/>
    /// of real time from the next frame on. When more slow motions than there is room for are
    /// under way, the one nearest its end gives way.
    /// </summary>
    public void SlowMotion(float scale, float realSeconds)
    {
        if (!(scale >= 0f) || !(realSeconds > 0f) || float.IsInfinity(realSeconds))
            throw new ArgumentOutOfRangeException(nameof(scale), $"A slow motion needs a scale of 0 or more and a positive, finite duration (got {scale} for {realSeconds} s).");
        var slot = _slowCount < MaxSlowMotions ? _slowCount++ : Shortest();
        _slowScale[slot] = Math.Min(scale, 1f);
        _slowLeft[slot] = realSeconds;
    }

    /// <summary>Ends every slow motion at once.</summary>
    public void EndSlowMotion() => _slowCount = 0;

    /// <summary>The scale for the frame that lasts <paramref name="realDelta"/> seconds of real time.</summary>
    internal float Advance(float realDelta)
    {
        DropDeadHolders();
        if (_holders.Count > 0)
            return Scale = 0f;
        var scale = 1f;
        for (var i = 0; i < _slowCount; i++)
        {
            if (_slowScale[i] < scale)
                scale = _slowScale[i];
        }

        for (var i = _slowCount - 1; i >= 0; i--)
        {
            _slowLeft[i] -= realDelta;
            if (_slowLeft[i] > GameClock.WaitTolerance)
                continue;
            _slowCount--;
            _slowScale[i] = _slowScale[_slowCount];
            _slowLeft[i] = _slowLeft[_slowCount];
        }

        return Scale = scale;
    }

    // A holder that was destroyed without letting go would hold the game still for the rest of the run.
    private void DropDeadHolders()
    {
        for (var i = _holders.Count - 1; i >= 0; i--)
        {
            if (_holders[i] is EngineObject o && !Alive.Is(o))
                _holders.RemoveAt(i);
        }
    }

    private int Shortest()
    {
        var best = 0;
        for (var i = 1; i < _slowCount; i++)
        {
            if (_slowLeft[i] < _slowLeft[best])
                best = i;
        }

        return best;
    }
}
