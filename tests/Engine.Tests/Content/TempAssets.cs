using Stackfire.Engine.Content;

namespace Stackfire.Engine.Tests.Content;

/// <summary>A test-owned assets folder (Resources/ and Scenes/), made the resource root on this thread.</summary>
internal sealed class TempAssets : IDisposable
{
    private readonly IDisposable _root;

    public TempAssets()
    {
        Folder = Path.Combine(Path.GetTempPath(), "stackfire-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "Resources"));
        Directory.CreateDirectory(Path.Combine(Folder, "Scenes"));
        _root = Resources.UseRoot(Folder);
    }

    public string Folder { get; }

    /// <summary>Writes <paramref name="text"/> to the assets-relative <paramref name="relativePath"/> ("Resources/Levels/L1.json").</summary>
    public string Write(string relativePath, string text)
    {
        var file = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>Writes <paramref name="bytes"/> to the assets-relative <paramref name="relativePath"/>.</summary>
    public string WriteBytes(string relativePath, byte[] bytes)
    {
        var file = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>A WAV file of 16-bit mono PCM at 8 kHz holding <paramref name="samples"/> samples of silence.</summary>
    public static byte[] Wav(int samples = 2)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Writes a template file {"object": ...} at Resources/<paramref name="resourcePath"/>.json.</summary>
    public void Template(string resourcePath, string objectJson) =>
        Write("Resources/" + resourcePath + ".json", "{ \"object\": " + objectJson + " }");

    public void Dispose()
    {
        _root.Dispose();
        Resources.ClearCache(Folder);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
