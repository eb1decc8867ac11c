namespace Corvanth.Analytics;

/// <summary>Starts the Facebook client.</summary>
public interface IFacebookWrapper
{
    void Initialize();
}
