using Stackfire.Engine.Content;
using Stackfire.Engine.Scenes;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Finds the game's assets folder at launch (see <see cref="ContentFolder"/> for the order) and checks, before any
/// window or native code is touched, that it holds what the launch needs; anything missing is a
/// <see cref="StartupFailure"/> whose line says what is missing, where the game looked and what to do.
/// </summary>
internal static class ContentLocation
{
    /// <summary>What a launch needs of the content.</summary>
    public enum Need
    {
        /// <summary>Nothing: the demo builds its scene in code and only borrows the fonts when they are there.</summary>
        Nothing,

        /// <summary>The folder itself: the content check reports every fault inside it.</summary>
        Folder,

        /// <summary>The folder, its build list and every scene the list names: the game.</summary>
        Scenes,
    }

    /// <summary>
    /// The assets folder for this launch: from <paramref name="environment"/>'s STACKFIRE_ASSETS, beside
    /// <paramref name="applicationFolder"/>, or (unless <paramref name="published"/>) above it. Null only when
    /// <paramref name="need"/> is <see cref="Need.Nothing"/> and there is none.
    /// </summary>
    /// <exception cref="StartupFailure">The folder, or what <paramref name="need"/> asks of it, is missing or broken.</exception>
    public static string? Resolve(Func<string, string?> environment, string applicationFolder, bool published, Need need)
    {
        var search = ContentFolder.Find(environment(ContentFolder.Variable), applicationFolder, searchAbove: !published);
        if (search.Folder is null)
            return need == Need.Nothing ? null : throw new StartupFailure(NotFound(search));
        if (need == Need.Scenes)
            CheckScenes(search);
        return search.Folder;
    }

    /// <summary>The build list must be there and sound, and name scene files that exist (read by the same code the scene manager uses).</summary>
    private static void CheckScenes(ContentSearch search)
    {
        var folder = search.Folder!;
        var list = Path.Combine(folder, "Scenes", BuildList.FileName);
        if (!File.Exists(list))
            throw new StartupFailure($"the content folder {folder} has no Scenes/{BuildList.FileName} (the list of the game's scenes); {Remedy(search)}.");
        try
        {
            // Faults name their files inside the folder, as the content check does.
            using var root = Resources.UseRoot(folder);
            BuildList.Load(folder);
        }
        catch (ContentException ex)
        {
            throw new StartupFailure($"the content in {folder} is broken: {ex.Message.TrimEnd('.')}; {Remedy(search)} ('Stackfire --check-content' lists every fault).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupFailure($"the content folder's {list} cannot be read ({ex.Message}); {Remedy(search)}.");
        }
    }

    private static string NotFound(ContentSearch search)
    {
        var first = search.Looked[0];
        if (search.Source == ContentSource.Variable)
            return $"{ContentFolder.Variable} names {first}, which is not a folder; set it to the game's assets folder (the one that holds Scenes/ and Resources/), or unset it to use the one installed beside the game.";
        if (search.SearchedAbove)
            return $"its content was not found: there is no assets folder at {first} nor in any folder above it (a development build looks in its source tree); run it from inside the source tree, or set {ContentFolder.Variable} to the assets folder.";
        return $"its content was not found: there is no assets folder beside the executable ({first}); reinstall the game, unpacking the whole archive so that the assets folder stays beside Stackfire, or set {ContentFolder.Variable} to the game's assets folder.";
    }

    private static string Remedy(ContentSearch search) => search.Source switch
    {
        ContentSource.Variable => $"set {ContentFolder.Variable} to a complete assets folder, or unset it to use the one installed beside the game",
        ContentSource.SourceTree => $"restore the source tree's assets folder (git checkout assets), or set {ContentFolder.Variable} to a complete one",
        _ => $"reinstall the game from its archive, or set {ContentFolder.Variable} to a complete assets folder",
    };
}
