namespace Stackfire.Clients;

/// <summary>The GameAnalytics client's progression status.</summary>
public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}
