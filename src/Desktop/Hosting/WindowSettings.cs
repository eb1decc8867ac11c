using System.Globalization;
using System.Text;
using System.Text.Json;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// How the window was when it last closed: its size and position as a window, and whether it was fullscreen.
/// Kept in <c>window.json</c> in the per-user config folder (<see cref="Services.UserFolders.Config"/>), never in the
/// data folder: clearing progress leaves the window as it was. The file is outside input: anything in it that is not what this writes
/// (garbage, a value out of range, a folder or link where the file belongs) gives the defaults and one warning.
/// </summary>
internal sealed record WindowSettings(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The smallest window the game opens (raylib's minimum size is set to this too).</summary>
    public const int MinWidth = 180;

    public const int MinHeight = 320;

    private const int MaxSize = 16384;
    private const int MaxCoordinate = 65536;
    private const int MaxFileBytes = 4096;

    /// <summary>The settings in <paramref name="path"/>; null when there are none yet, or (with one warning) when the file is not usable.</summary>
    public static WindowSettings? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAll(path, MaxFileBytes, "the window settings");
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Window settings: {path} cannot be read ({WriteFailures.ReasonOf(ex)}); the window opens at its default size");
            return null;
        }
        if (Parse(bytes, out var problem) is { } settings)
            return settings;
        Log.Warning($"Window settings: {path} is not usable ({problem}); the window opens at its default size");
        return null;
    }

    /// <summary>The settings in the file's bytes, or null with the reason in <paramref name="problem"/>.</summary>
    internal static WindowSettings? Parse(ReadOnlySpan<byte> bytes, out string problem)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 4 });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            if (!Whole(root, "width", MinWidth, MaxSize, out var width, out problem) || !Whole(root, "height", MinHeight, MaxSize, out var height, out problem))
                return null;
            int? x = null, y = null;
            if (root.TryGetProperty("x", out _) || root.TryGetProperty("y", out _))
            {
                if (!Whole(root, "x", -MaxCoordinate, MaxCoordinate, out var px, out problem) || !Whole(root, "y", -MaxCoordinate, MaxCoordinate, out var py, out problem))
                    return null;
                (x, y) = (px, py);
            }
            var fullscreen = false;
            if (root.TryGetProperty("fullscreen", out var fs))
            {
                if (fs.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    problem = "\"fullscreen\" is not true or false";
                    return null;
                }
                fullscreen = fs.GetBoolean();
            }
            problem = "";
            return new WindowSettings(width, height, x, y, fullscreen);
        }
        catch (JsonException ex)
        {
            problem = "not JSON: " + ex.Message;
            return null;
        }
    }

    private static bool Whole(JsonElement root, string name, int min, int max, out int value, out string problem)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var e))
        {
            problem = $"\"{name}\" is missing";
            return false;
        }
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out value) || value < min || value > max)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"\"{name}\" is not a whole number from {min} to {max}");
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// The file's form: one line of JSON, with every number within what <see cref="Parse"/> takes. A window
    /// system that ignores the minimum size (no window manager, some tiling ones) can make the window smaller.
    /// </summary>
    internal string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"width\":{Math.Clamp(Width, MinWidth, MaxSize)},\"height\":{Math.Clamp(Height, MinHeight, MaxSize)}");
        if (X is { } x && Y is { } y)
            sb.Append(CultureInfo.InvariantCulture, $",\"x\":{Math.Clamp(x, -MaxCoordinate, MaxCoordinate)},\"y\":{Math.Clamp(y, -MaxCoordinate, MaxCoordinate)}");
        sb.Append(",\"fullscreen\":").Append(Fullscreen ? "true" : "false").Append("}\n");
        return sb.ToString();
    }

    /// <summary>Writes these settings, fullscreen or not, to <paramref name="path"/> (its folder made when missing); a failure is one warning and the game goes on.</summary>
    public bool Save(string path, bool fullscreen)
    {
        try
        {
            SafeFile.EnsureFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            SafeFile.Replace(path, Encoding.UTF8.GetBytes((this with { Fullscreen = fullscreen }).ToJson()));
            WriteFailures.Succeeded(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteFailures.Report(path, ex, "Window settings: ", "the window's size and place", playerData: false,
                consequence: "The window opens as it did this time.");
            return false;
        }
    }
}
