using System.Globalization;
using System.Text.RegularExpressions;

namespace Stackfire.EndToEnd.Tests.Harness;

/// <summary>A PNG screenshot of the game, decoded on the CPU, with the measures the window tests judge it by.</summary>
internal sealed partial class Screenshot
{
    private readonly PngPicture _picture;

    private Screenshot(PngPicture picture, double seconds)
    {
        _picture = picture;
        Seconds = seconds;
    }

    public string Path => _picture.Path;

    /// <summary>When it was taken, seconds of real time after start (from its file name).</summary>
    public double Seconds { get; }

    public int Width => _picture.Width;

    public int Height => _picture.Height;

    /// <summary>The shots of a --screenshots folder, in the order they were taken.</summary>
    public static List<Screenshot> Series(string folder) =>
        [.. Directory.GetFiles(folder, "shot-*.png").Order(StringComparer.Ordinal).Select(Load)];

    public static Screenshot Load(string path)
    {
        var match = SeriesName().Match(System.IO.Path.GetFileName(path));
        var seconds = match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        return new Screenshot(PngPicture.Load(path), seconds);
    }

    /// <summary>Distinct colours among every third pixel of every third row between two fractions of the height.</summary>
    public int Colours(double fromRow = 0, double toRow = 1) => _picture.Colours(fromRow, toRow);

    /// <summary>Mean red, green and blue (0..255) of the rows between two fractions of the height.</summary>
    public (double R, double G, double B) Mean(double fromRow, double toRow)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = (int)(fromRow * Height); y < (int)(toRow * Height); y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = _picture.Rgb(x, y);
                r += c >> 16 & 0xFF;
                g += c >> 8 & 0xFF;
                b += c & 0xFF;
                n++;
            }
        }
        return (r / n, g / n, b / n);
    }

    /// <summary>Share of pixels whose colour differs from the same pixel of <paramref name="other"/> by more than a small tolerance.</summary>
    public double ChangedFraction(Screenshot other)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        var changed = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                int a = _picture.Rgb(x, y), b = other._picture.Rgb(x, y);
                var d = Math.Abs((a >> 16 & 0xFF) - (b >> 16 & 0xFF)) + Math.Abs((a >> 8 & 0xFF) - (b >> 8 & 0xFF)) + Math.Abs((a & 0xFF) - (b & 0xFF));
                if (d > 24)
                    changed++;
            }
        }
        return (double)changed / (Width * Height);
    }

    public static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    public override string ToString() => System.IO.Path.GetFileName(Path);

    [GeneratedRegex(@"^shot-\d+-(\d+\.\d+)s\.png$")]
    private static partial Regex SeriesName();
}
