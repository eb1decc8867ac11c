namespace Stackfire.Desktop.CommandLine;

/// <summary>A window size in pixels, as --size gives it.</summary>
/// <remarks>A type of this assembly rather than a tuple, so a ReadyToRun build compiles its option's code ahead of time.</remarks>
internal readonly record struct WindowSize(int Width, int Height);
