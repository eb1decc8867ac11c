namespace Stackfire.Tools.Balance;

/// <summary>The game's autoplay pilot profiles (its --autoplay-pilot), as the report names them.</summary>
internal static class Pilot
{
    public const string Strong = "strong";

    public const string Weak = "weak";

    public static IReadOnlyList<string> Names { get; } = [Strong, Weak];
}
