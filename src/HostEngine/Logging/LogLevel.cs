namespace HostEngine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
