namespace Stackfire.Engine.Content;

/// <summary>Which rule of <see cref="ContentFolder.Find"/> gave the folder.</summary>
public enum ContentSource
{
    None,
    Variable,
    BesideApplication,
    SourceTree,
}
