using Newtonsoft.Json.Linq;

namespace Stackfire.Clients;

/// <summary>One line of the client events file: when, which client, which call, with which arguments.</summary>
public sealed record ClientEventRecord(DateTimeOffset Time, string Client, string Call, JObject Arguments)
{
    /// <summary>The text of argument <paramref name="name"/>, or null when the call had no such argument.</summary>
    public string? Argument(string name) => Arguments.TryGetValue(name, StringComparison.Ordinal, out var token) ? token.ToString() : null;
}
