using Stackfire.Engine.Logging;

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

    /// <summary>
    /// The asset at <paramref name="resourcePath"/>, or, when there is none of type <typeparamref name="T"/> there, a new
    /// one with the type's defaults, held in memory only, after logging <paramref name="missing"/> as information:
    /// what a settings singleton loads the first time it is asked for.
    /// </summary>
    protected static T LoadOrCreate<T>(string resourcePath, string missing) where T : SettingsAsset, new()
    {
        if (Resources.Exists(resourcePath) && Resources.Load<T>(resourcePath) is { } loaded)
            return loaded;
        Log.Info(missing);
        return new T();
    }
}
