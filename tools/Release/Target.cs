namespace Stackfire.Tools.Release;

/// <summary>A platform the game is released for: its runtime identifier and how its archive is made.</summary>
internal sealed record Target(string Rid)
{
    /// <summary>Linux, Windows and both Macs, in the order they are built.</summary>
    public static IReadOnlyList<Target> All { get; } = [new("linux-x64"), new("win-x64"), new("osx-x64"), new("osx-arm64")];

    public bool IsWindows => Rid.StartsWith("win-", StringComparison.Ordinal);

    public bool IsMac => Rid.StartsWith("osx-", StringComparison.Ordinal);

    public bool IsLinux => Rid.StartsWith("linux-", StringComparison.Ordinal);

    /// <summary>The executable's file name in the published folder.</summary>
    public string Executable => IsWindows ? "Stackfire.exe" : "Stackfire";

    /// <summary>Windows gets a .zip; Linux and macOS a .tar.gz, which keeps the executable bits.</summary>
    public bool Zipped => IsWindows;

    /// <summary>The archive's base name, also the one folder it unpacks into: Stackfire-VERSION-RID.</summary>
    public string BaseName(string version) => $"Stackfire-{version}-{Rid}";

    public string ArchiveName(string version) => BaseName(version) + (Zipped ? ".zip" : ".tar.gz");
}
