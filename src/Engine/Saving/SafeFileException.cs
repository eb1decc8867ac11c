namespace Stackfire.Engine.Saving;

/// <summary>A file of the game could not be read or written: which file, and why in a few words ("No space left on device").</summary>
public sealed class SafeFileException(string path, string reason, bool refusal) : IOException(path + ": " + reason)
{
    public string FilePath { get; } = path;

    public string Reason { get; } = reason;

    /// <summary>True when what stands at the path is not a file the game opens (a link, folder, pipe or device); trying again would not help.</summary>
    public bool IsRefusal { get; } = refusal;
}
