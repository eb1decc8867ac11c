namespace Stackfire.Engine.DeveloperPanel;

/// <summary>One group of the panel: its name and its entries in display order.</summary>
public sealed record OptionCategory(string Name, IReadOnlyList<OptionEntry> Entries);
