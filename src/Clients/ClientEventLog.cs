using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;

namespace Stackfire.Clients;

/// <summary>
/// The local record of what the client stand-ins would have sent: one JSON object per line
/// (time, client, call, arguments), appended to "analytics_events.jsonl" in the persistent data
/// folder. Each line reaches the file as it is written, so the file is complete up to the last call.
/// A line that cannot be written (a full or read-only disk, a link, folder or pipe at the file's name)
/// is dropped and reported through <see cref="WriteFailures"/>: the game never stops for it.
/// </summary>
public static class ClientEventLog
{
    public const string FileName = "analytics_events.jsonl";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The events file of the current platform's persistent data folder.</summary>
    public static string CurrentPath => Path.Combine(Platform.PersistentDataPath, FileName);

    /// <summary>Appends one call to the events file of the current data folder.</summary>
    public static void Record(string client, string call, params (string Name, object? Value)[] arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var line = new StringBuilder(128);
        using (var text = new StringWriter(line, CultureInfo.InvariantCulture))
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            json.WriteStartObject();
            json.WritePropertyName("time");
            json.WriteValue(WallClock.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            json.WritePropertyName("client");
            json.WriteValue(client);
            json.WritePropertyName("call");
            json.WriteValue(call);
            json.WritePropertyName("arguments");
            json.WriteStartObject();
            foreach (var (name, value) in arguments)
            {
                json.WritePropertyName(name);
                json.WriteValue(value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        line.Append('\n');

        var path = CurrentPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.Append(path, s_utf8.GetBytes(line.ToString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteFailures.Report(path, ex, "Analytics events: ", FileName, consequence: "Events are not recorded meanwhile.");
            return;
        }
        WriteFailures.Succeeded(path);
    }

    /// <summary>Largest events file <see cref="Read"/> takes in, in bytes.</summary>
    public const int MaxReadBytes = 256 * 1024 * 1024;

    /// <summary>Every recorded call of the file at <paramref name="path"/>, in order; none when the file does not exist.</summary>
    public static IReadOnlyList<ClientEventRecord> Read(string path)
    {
        if (SafeFile.KindOf(path) == FileKind.None)
            return [];
        var records = new List<ClientEventRecord>();
        var number = 0;
        foreach (var line in s_utf8.GetString(SafeFile.ReadAll(path, MaxReadBytes)).Split('\n'))
        {
            number++;
            if (line.Length == 0)
                continue;
            JObject o;
            try
            {
                o = JObject.Parse(line);
            }
            catch (JsonReaderException ex)
            {
                throw new FormatException($"{path} line {number}: not a JSON object ({ex.Message})", ex);
            }
            records.Add(new ClientEventRecord(
                DateTimeOffset.Parse((string?)o["time"] ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                (string?)o["client"] ?? "",
                (string?)o["call"] ?? "",
                o["arguments"] as JObject ?? []));
        }
        return records;
    }
}
