using System.Text;
using Stackfire.Engine.Logging;

namespace Corvanth.Lite.Utils;

/// <summary>
/// The secret that keys the save files' integrity digest: seven decimal digits, used as their ASCII
/// text. It is a setting: the environment variable <see cref="Variable"/> overrides the built-in
/// default, and a test may substitute its own on one thread with <see cref="Use"/>. The value is never
/// logged. Files written with another key are reported invalid and still load.
/// </summary>
public static class SaveDigestKey
{
    /// <summary>Environment variable that sets the digest key (seven decimal digits).</summary>
    public const string Variable = "STACKFIRE_SAVE_DIGEST_KEY";

    private const string BuiltIn = "7302519";

    private static bool s_warned;

    [ThreadStatic]
    private static string? t_override;

    /// <summary>The ASCII bytes of the key in use.</summary>
    public static byte[] Bytes() => Encoding.ASCII.GetBytes(t_override ?? FromEnvironment());

    /// <summary>True for exactly seven ASCII decimal digits.</summary>
    public static bool IsWellFormed(string? text) => text is { Length: 7 } && text.All(char.IsAsciiDigit);

    /// <summary>Uses <paramref name="key"/> on this thread until the result is disposed.</summary>
    public static IDisposable Use(string key)
    {
        if (!IsWellFormed(key))
            throw new ArgumentException("a save digest key is seven decimal digits", nameof(key));
        var previous = t_override;
        t_override = key;
        return new Restore(() => t_override = previous);
    }

    private static string FromEnvironment() => Resolve(Environment.GetEnvironmentVariable(Variable));

    /// <summary>The key that the setting's text <paramref name="text"/> gives: itself when well formed, else the built-in key.</summary>
    internal static string Resolve(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return BuiltIn;
        if (IsWellFormed(text))
            return text;
        if (!s_warned)
        {
            s_warned = true;
            // The value itself stays out of the log.
            Log.Warning($"CORVANTH LITE: {Variable} is not seven decimal digits; the built-in digest key is used");
        }
        return BuiltIn;
    }

    private sealed class Restore(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
