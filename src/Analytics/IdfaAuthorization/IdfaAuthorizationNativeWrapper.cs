namespace Corvanth.Analytics.IdfaAuthorization;

/// <summary>The bridge to the iOS tracking-permission request; the desktop build has nothing to bridge to.</summary>
public sealed class IdfaAuthorizationNativeWrapper
{
}
