using Stackfire.Engine.Math;

namespace Stackfire.Engine.Video;

/// <summary>
/// A short clip such as the start-up splash. It holds no encoded frames: the drawing side draws
/// <see cref="Picture"/> (a picture by name) over a background that moves through <see cref="Colors"/>
/// across the clip's <see cref="Duration"/>, with <see cref="Caption"/> beneath.
/// </summary>
public sealed class VideoClip
{
    public string Name { get; set; } = "Video";

    /// <summary>Length in seconds of real time.</summary>
    public float Duration { get; set; } = 2f;

    /// <summary>Name of the picture shown in the middle of the frame; empty for none.</summary>
    public string Picture { get; set; } = "";

    /// <summary>Background colours spread evenly over the clip (one colour holds for its whole length); empty means black.</summary>
    public List<Color> Colors { get; set; } = [];

    /// <summary>Text shown under the picture; empty for none.</summary>
    public string Caption { get; set; } = "";

    /// <summary>The background colour at <paramref name="seconds"/> into the clip, interpolated between <see cref="Colors"/>.</summary>
    public Color ColorAt(float seconds)
    {
        if (Colors.Count == 0)
            return Color.Black;
        if (Colors.Count == 1 || Duration <= 0f)
            return Colors[0];
        var t = System.Math.Clamp(seconds / Duration, 0f, 1f) * (Colors.Count - 1);
        var i = System.Math.Min((int)t, Colors.Count - 2);
        return Color.Lerp(Colors[i], Colors[i + 1], t - i);
    }
}
