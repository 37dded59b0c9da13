/*
 * Ranks log records by rising severity, so levels compare with >=.
 */
namespace HostEngine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
