namespace HostEngine.Core;

/// <summary>
/// Where a guard reports what game code threw, with where it came from; the frame goes on. The
/// engine is the one sink, so the rule about which errors end the run stays in one place.
/// </summary>
internal interface IErrorSink
{
    void ReportError(Exception ex, string where);
}
