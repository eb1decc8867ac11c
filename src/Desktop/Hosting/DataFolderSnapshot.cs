using Stackfire.Engine.Logging;
using Stackfire.Engine.Replays;
using Stackfire.Engine.Saving;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The data folder's files as a run starts from them, for its recording: every regular file directly in the folder
/// (progress keys, save stores, the user id) but the analytics events log, which the game only appends to, and the
/// game's temporary files. Sub-folders (screenshots, recordings) are left out.
/// </summary>
internal static class DataFolderSnapshot
{
    /// <summary>The events log: written by the game, never read by it.</summary>
    public const string EventsLog = "analytics_events.jsonl";

    public static IReadOnlyList<(string Name, byte[] Bytes)> Take(string folder)
    {
        var files = new List<(string, byte[])>();
        if (!Directory.Exists(folder))
            return files;
        foreach (var path in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (name == EventsLog || name.EndsWith(SafeFile.TempSuffix, StringComparison.Ordinal) || !RecordingFile.IsPlainFileName(name))
                continue;
            if (files.Count == RecordingFile.MaxStartFiles)
            {
                Log.Warning($"Recording: the data folder has more than {RecordingFile.MaxStartFiles} files; '{name}' and the rest are not kept");
                break;
            }
            try
            {
                if (SafeFile.KindOf(path) == FileKind.Regular)
                    files.Add((name, SafeFile.ReadAll(path, RecordingFile.MaxStartFileBytes, "a recorded start file")));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"Recording: '{name}' of the data folder is not kept ({ex.Message}); a replay starts without it");
            }
        }
        return files;
    }

    /// <summary>Writes the recorded start files into <paramref name="folder"/>, which must hold none of its own.</summary>
    public static void Restore(string folder, IReadOnlyList<(string Name, byte[] Bytes)> files)
    {
        SafeFile.EnsureFolder(folder);
        foreach (var (name, bytes) in files)
            SafeFile.Replace(Path.Combine(folder, name), bytes);
    }
}
