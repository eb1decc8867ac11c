/*
 * Classifies log lines; ConsoleLogSink labels anything but Warning and Error "[info]".
 */
namespace Stackfire.Engine.Logging;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
