/*
 * Numbers the four tracking-authorization states explicitly, from 0 to 3.
 */
namespace Corvanth.Analytics.IdfaAuthorization;

/// <summary>The iOS tracking-authorization states.</summary>
public enum IdfaAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
