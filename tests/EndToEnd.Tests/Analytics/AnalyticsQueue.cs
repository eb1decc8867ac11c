namespace Stackfire.EndToEnd.Tests.Analytics;

/// <summary>
/// The analytics manager's queue of events waiting for initialisation is one for the whole process:
/// test classes that start analytics run in this collection, one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnalyticsQueue
{
    public const string Name = "Analytics queue";
}
