namespace Stackfire.Desktop.Services;

/// <summary>How the desktop platform finds its folders.</summary>
public sealed record DesktopPlatformOptions
{
    /// <summary>Overrides the persistent data folder (the command line's --data-dir).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Application name used for the per-user folders.</summary>
    public string AppName { get; init; } = "Stackfire";
}
