namespace Stackfire.Engine.Saving;

/// <summary>What stands at a path, the link itself for a symbolic link.</summary>
public enum FileKind
{
    None,
    Regular,
    Directory,
    SymbolicLink,

    /// <summary>A named pipe, a device or a socket: never opened.</summary>
    Special,
}
