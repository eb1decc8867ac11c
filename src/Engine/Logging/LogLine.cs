namespace Stackfire.Engine.Logging;

/// <summary>One logged line.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);
