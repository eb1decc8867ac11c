namespace Stackfire.Engine.Content;

/// <summary>
/// The outcome of a search: the folder found (null when none), which rule found it, the folders looked at in order,
/// and whether the search went above the application's folder.
/// </summary>
public sealed record ContentSearch(string? Folder, ContentSource Source, IReadOnlyList<string> Looked, bool SearchedAbove);
