namespace Corvanth.Analytics;

/// <summary>Progression status; the numbers are the GameAnalytics service's own and are passed on unchanged.</summary>
public enum GAProgression
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}
