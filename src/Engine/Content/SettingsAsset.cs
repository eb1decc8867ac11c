namespace Stackfire.Engine.Content;

/// <summary>
/// A data object stored among the resources and loaded by resource path with <see cref="Resources.Load{T}"/>.
/// The file names the concrete type and the fields it sets; fields it leaves out keep the constructor defaults.
/// </summary>
public abstract class SettingsAsset
{
    /// <summary>The resource path it was loaded from ("Corvanth/BuildNumber"), or null when made in code.</summary>
    public string? ResourcePath { get; internal set; }

    /// <summary>Called once after the loader has set every field from the file.</summary>
    protected internal virtual void OnLoaded() { }
}
