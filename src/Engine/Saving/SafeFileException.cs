namespace Stackfire.Engine.Saving;

/// <summary>A file of the game could not be read or written: which file, and why in a few words ("No space left on device").</summary>
public sealed class SafeFileException(string path, string reason, bool refusal) : IOException(path + ": " + reason)
{
    /// <summary>
    /// A write turned away because the file could not be read earlier (<paramref name="readReason"/>: "Permission
    /// denied"): what it holds was never seen, so it is not replaced. The reason names the file, for the player's notice.
    /// </summary>
    public static SafeFileException NotReplacedUnread(string path, string readReason) =>
        new(path, Path.GetFileName(path) + " could not be read (" + readReason + "), so it is left as it is", refusal: true);

    public string FilePath { get; } = path;

    public string Reason { get; } = reason;

    /// <summary>True when what stands at the path is not a file the game opens (a link, folder, pipe or device); trying again would not help.</summary>
    public bool IsRefusal { get; } = refusal;
}
