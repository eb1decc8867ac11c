using Raylib_cs;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The window's icon: the application icon from the content (Resources/Application/Icon256.png, made by the icon
/// generator). macOS windows have no icon of their own (the application bundle's icon stands for them), so it is
/// left alone there.
/// </summary>
internal static class WindowIcon
{
    public const string Resource = "Application/Icon256.png";

    /// <summary>Sets the icon of the open window; a missing or unreadable picture leaves the default one, with a warning.</summary>
    public static void Apply()
    {
        if (OperatingSystem.IsMacOS())
            return;
        if (AssetLocator.Resource(Resource) is not { } path)
        {
            Log.Warning($"The window icon '{Resource}' is not in the content; the window keeps the default icon");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width == 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Log.Warning($"The window icon '{path}' could not be read as an RGBA picture; the window keeps the default icon");
            Raylib.UnloadImage(image);
            return;
        }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
