namespace Corvanth.Analytics;

/// <summary>Starts the Tenjin client.</summary>
public interface ITenjinWrapper
{
    void Initialize(bool consentGiven);
}
