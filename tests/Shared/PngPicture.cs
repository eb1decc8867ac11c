using StbImageSharp;

namespace Stackfire.Tests.Shared;

/// <summary>A PNG file decoded on the CPU by StbImageSharp: its size, what it stores, and its pixels as 8-bit RGBA, top row first.</summary>
internal sealed class PngPicture
{
    private PngPicture(string path, int width, int height, ColorComponents stored, int bitsPerChannel, byte[] rgba)
    {
        Path = path;
        Width = width;
        Height = height;
        Stored = stored;
        BitsPerChannel = bitsPerChannel;
        Rgba = rgba;
    }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The channels the file itself holds (RGBA for the game's icons).</summary>
    public ColorComponents Stored { get; }

    public int BitsPerChannel { get; }

    /// <summary>Four bytes a pixel, straight alpha.</summary>
    public byte[] Rgba { get; }

    /// <exception cref="InvalidDataException">The file is not a whole picture: not a PNG, cut short, sizes that do not match its data.</exception>
    public static PngPicture Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes)) ?? throw new InvalidDataException($"{path}: not a picture");
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new PngPicture(path, image.Width, image.Height, info.ColorComponents, info.BitsPerChannel, image.Data);
        }
        catch (InvalidOperationException ex)
        {
            throw new InvalidDataException($"{path} does not decode: {ex.Message.Trim()}", ex);
        }
    }

    /// <summary>The pixel's colour without alpha, as 0xRRGGBB.</summary>
    public int Rgb(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2];
    }

    /// <summary>Distinct colours among every third pixel of every third row between two fractions of the height.</summary>
    public int Colours(double fromRow = 0, double toRow = 1)
    {
        var seen = new HashSet<int>();
        for (var y = (int)(fromRow * Height); y < (int)(toRow * Height); y += 3)
        {
            for (var x = 0; x < Width; x += 3)
                seen.Add(Rgb(x, y));
        }
        return seen.Count;
    }
}
