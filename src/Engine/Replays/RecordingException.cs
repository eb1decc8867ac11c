namespace Stackfire.Engine.Replays;

/// <summary>A recording that cannot be played: not a recording, of another format version, cut short, damaged or edited. The message says which and where.</summary>
public sealed class RecordingException(string message) : Exception(message);
