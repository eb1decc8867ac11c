namespace Stackfire.Desktop.CommandLine;

/// <summary>The sections of the help, in the order they are printed.</summary>
internal enum OptionGroup
{
    Play,
    Testing,
    Content,
    Diagnostics,
}
