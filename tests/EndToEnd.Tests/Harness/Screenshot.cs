using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Stackfire.EndToEnd.Tests.Harness;

/// <summary>A PNG screenshot decoded on the CPU by raylib (no window needed), as rows of RGB pixels.</summary>
internal sealed partial class Screenshot
{
    private readonly int[] _rgb;

    private Screenshot(string path, double seconds, int width, int height, int[] rgb)
    {
        Path = path;
        Seconds = seconds;
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public string Path { get; }

    /// <summary>When it was taken, seconds of real time after start (from its file name).</summary>
    public double Seconds { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The shots of a --screenshots folder, in the order they were taken.</summary>
    public static List<Screenshot> Series(string folder) =>
        [.. Directory.GetFiles(folder, "shot-*.png").Order(StringComparer.Ordinal).Select(Load)];

    public static Screenshot Load(string path)
    {
        var match = SeriesName().Match(System.IO.Path.GetFileName(path));
        var seconds = match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} does not decode as an image");
            var rgb = new int[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    rgb[y * image.Width + x] = c.R << 16 | c.G << 8 | c.B;
                }
            }
            return new Screenshot(path, seconds, image.Width, image.Height, rgb);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Distinct colours among every third pixel of every third row between two fractions of the height.</summary>
    public int Colours(double fromRow = 0, double toRow = 1)
    {
        var seen = new HashSet<int>();
        for (var y = (int)(fromRow * Height); y < (int)(toRow * Height); y += 3)
        {
            for (var x = 0; x < Width; x += 3)
                seen.Add(_rgb[y * Width + x]);
        }
        return seen.Count;
    }

    /// <summary>Mean red, green and blue (0..255) of the rows between two fractions of the height.</summary>
    public (double R, double G, double B) Mean(double fromRow, double toRow)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = (int)(fromRow * Height); y < (int)(toRow * Height); y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = _rgb[y * Width + x];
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
        for (var i = 0; i < _rgb.Length; i++)
        {
            int a = _rgb[i], b = other._rgb[i];
            var d = Math.Abs((a >> 16 & 0xFF) - (b >> 16 & 0xFF)) + Math.Abs((a >> 8 & 0xFF) - (b >> 8 & 0xFF)) + Math.Abs((a & 0xFF) - (b & 0xFF));
            if (d > 24)
                changed++;
        }
        return (double)changed / _rgb.Length;
    }

    public static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    public override string ToString() => System.IO.Path.GetFileName(Path);

    [GeneratedRegex(@"^shot-\d+-(\d+\.\d+)s\.png$")]
    private static partial Regex SeriesName();
}
