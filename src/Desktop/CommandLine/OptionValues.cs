using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Stackfire.Desktop.CommandLine;

/// <summary>The kinds of value the options take. Numbers are read the same in every culture.</summary>
internal static class OptionValues
{
    public const int MinWidth = 90;
    public const int MinHeight = 160;
    public const int MaxSide = 8192;

    /// <summary>Any whole number of the 32-bit range.</summary>
    public static readonly OptionValue<int> WholeNumber = new("a whole number", ReadInt);

    /// <summary>A file or folder path: not blank, no NUL character; whether it exists is for its user to say.</summary>
    public static readonly OptionValue<string> Path = new("a path", ReadPath);

    /// <summary>A window size, WIDTHxHEIGHT (or WIDTHXHEIGHT) in pixels.</summary>
    public static readonly OptionValue<WindowSize> Size =
        new(string.Create(CultureInfo.InvariantCulture, $"WIDTHxHEIGHT (at least {MinWidth}x{MinHeight})"), ReadSize);

    /// <summary>The name of an autoplay pilot's profile (<see cref="PilotProfile.All"/>), in any case.</summary>
    public static readonly OptionValue<PilotProfile> Pilot = new(
        string.Join(" or ", PilotProfile.All.Select(p => p.Name)),
        ReadPilot);

    /// <summary>A whole number of at least <paramref name="min"/>.</summary>
    public static OptionValue<int> WholeNumberFrom(int min) =>
        new(string.Create(CultureInfo.InvariantCulture, $"a whole number of at least {min}"),
            (string text, out int value) => ReadInt(text, out value) && value >= min);

    /// <summary>A finite number of seconds of at least <paramref name="min"/>.</summary>
    public static OptionValue<double> SecondsFrom(double min) =>
        new(string.Create(CultureInfo.InvariantCulture, $"a number of seconds of at least {min}"),
            (string text, out double value) =>
                double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= min);

    private static bool ReadInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool ReadPilot(string text, [MaybeNullWhen(false)] out PilotProfile value)
    {
        value = PilotProfile.Named(text);
        return value is not null;
    }

    private static bool ReadPath(string text, out string value)
    {
        value = text;
        return !string.IsNullOrWhiteSpace(text) && !text.Contains('\0', StringComparison.Ordinal);
    }

    private static bool ReadSize(string text, out WindowSize value)
    {
        value = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < MinWidth or > MaxSide || h is < MinHeight or > MaxSide)
            return false;
        value = new WindowSize(w, h);
        return true;
    }
}
