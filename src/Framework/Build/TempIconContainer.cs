using Stackfire.Engine.Content;

namespace Corvanth.Lite.Build;

/// <summary>
/// A temporary app icon set by the author. Pictures are named resources in this engine, so the icon is
/// the resource path of its image. Nothing at run time reads it.
/// </summary>
public sealed class TempIconContainer : SettingsAsset
{
    [Authored]
    private string _tempIcon = "";

    /// <summary>Resource path of the icon image.</summary>
    public string TempIcon => _tempIcon;
}
