using System.Text;
using System.Text.Json;

namespace Stackfire.EndToEnd.Tests.Harness;

/// <summary>Reads the files of a data folder in their stored forms.</summary>
internal static class DataFolderFiles
{
    public static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>The bytes a progress key's file must hold for a value whose compact JSON is <paramref name="json"/>.</summary>
    public static byte[] KeyBytes(string json) => [.. Bom, .. Encoding.UTF8.GetBytes(json)];

    /// <summary>The JSON text of a progress key's file, after checking that it starts with the byte-order mark.</summary>
    public static string KeyJson(string folder, string key)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, key));
        Assert.True(bytes.AsSpan().StartsWith(Bom), $"{key} does not start with the UTF-8 byte-order mark: {Convert.ToHexString(bytes)}");
        return new UTF8Encoding(false, true).GetString(bytes, Bom.Length, bytes.Length - Bom.Length);
    }

    public static void WriteKey(string folder, string key, string json) => File.WriteAllBytes(Path.Combine(folder, key), KeyBytes(json));

    public static int KeyInt(string folder, string key) => int.Parse(KeyJson(folder, key), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One line of the local analytics events file.</summary>
    public sealed record Event(string Client, string Call, JsonElement Arguments)
    {
        public string? Text(string name) => Arguments.TryGetProperty(name, out var v) ? v.ToString() : null;

        public bool IsProgression(string status) => Client == "GameAnalytics" && Call == "NewProgressionEvent" && Text("status") == status;
    }

    /// <summary>
    /// Every line of the events file, each checked to be one JSON object with exactly the members time
    /// (a round-trip time stamp), client, call and arguments (an object), in that order.
    /// </summary>
    public static List<Event> Events(string folder)
    {
        var events = new List<Event>();
        var number = 0;
        foreach (var line in File.ReadAllLines(Path.Combine(folder, "analytics_events.jsonl"), new UTF8Encoding(false, true)))
        {
            number++;
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            Assert.True(o.ValueKind == JsonValueKind.Object, $"events line {number} is not an object: {line}");
            Assert.Equal(["time", "client", "call", "arguments"], o.EnumerateObject().Select(p => p.Name));
            Assert.True(DateTimeOffset.TryParseExact(o.GetProperty("time").GetString(), "o", null, System.Globalization.DateTimeStyles.None, out _), line);
            Assert.Equal(JsonValueKind.Object, o.GetProperty("arguments").ValueKind);
            events.Add(new Event(o.GetProperty("client").GetString()!, o.GetProperty("call").GetString()!, o.GetProperty("arguments").Clone()));
        }
        return events;
    }

    /// <summary>The members of a framework store file (one compact JSON object of text members, no byte-order mark).</summary>
    public static List<KeyValuePair<string, string>> StoreMembers(string folder, string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, name));
        Assert.False(bytes.AsSpan().StartsWith(Bom), $"{name} starts with a byte-order mark");
        var text = new UTF8Encoding(false, true).GetString(bytes);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var members = doc.RootElement.EnumerateObject().Select(p =>
        {
            Assert.True(p.Value.ValueKind == JsonValueKind.String, $"{name}: member {p.Name} is not a string");
            return KeyValuePair.Create(p.Name, p.Value.GetString()!);
        }).ToList();
        // Compact: the text is exactly what a writer without white space gives for these members.
        Assert.Equal(JsonSerializer.Serialize(members.ToDictionary(m => m.Key, m => m.Value), s_compact), text);
        return members;
    }

    private static readonly JsonSerializerOptions s_compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
