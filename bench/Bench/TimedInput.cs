using System.Diagnostics;
using HostEngine.Core;
using HostEngine.Input;

/// <summary>Counts the time an input source takes to sample, so the bot's share of a frame can be told from the game's.</summary>
internal sealed class TimedInput(IInputSource inner) : IInputSource
{
    /// <summary>Stopwatch ticks spent in the inner source since the start.</summary>
    public long Ticks { get; private set; }

    public void Sample(ref InputState state, ScreenInfo screen)
    {
        var t0 = Stopwatch.GetTimestamp();
        inner.Sample(ref state, screen);
        Ticks += Stopwatch.GetTimestamp() - t0;
    }
}
