namespace Stackfire.Engine.Saving;

/// <summary>A file of the game could not be read or written: which file, and why in a few words ("No space left on device").</summary>
public sealed class SafeFileException : IOException
{
    public SafeFileException(string path, string reason, bool refusal)
        : base(path + ": " + reason)
    {
        FilePath = path;
        Reason = reason;
        IsRefusal = refusal;
    }

    public string FilePath { get; }

    public string Reason { get; }

    /// <summary>True when what stands at the path is not a file the game opens (a link, folder, pipe or device); trying again would not help.</summary>
    public bool IsRefusal { get; }
}
