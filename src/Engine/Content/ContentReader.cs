/*
 * Turns the text of content files into ObjectEntry trees by way of Newtonsoft tokens. ParseObject
 * throws on text that is not one JSON object, while the list readers report to a FaultSink and
 * carry on with the next entry. ReadObjects and ReadObject call each other down through
 * "children", extending the slash-separated path that faults and references use. Single values go
 * through ValueReader inside Guarded, which hands a thrown ContentException to the sink. Component
 * types are resolved here, but their fields stay raw JSON in the ComponentEntry. Where carries the
 * current place and builds the exceptions.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Content;

/// <summary>Reads the JSON of content files into object entries, reporting every fault with its place.</summary>
internal static class ContentReader
{
    /// <summary>How deeply objects and arrays may nest in a content file (the JSON reader's own limit).</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Line numbers are loaded because Line adds them to messages. A key given twice is an error;
    /// by default the later value would silently replace the earlier one.
    /// </summary>
    private static readonly JsonLoadSettings s_load = new()
    {
        LineInfoHandling = LineInfoHandling.Load,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
    };

    /// <summary>
    /// Must list each key that ReadObject reads: a key handled there but missing here would be
    /// reported as unknown.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys =
        ["name", "tag", "layer", "active", "dontDestroyOnLoad", "position", "rotation", "scale", "components", "children"];

    /// <summary>Parses <paramref name="text"/> as one JSON object; bad JSON is a fault naming the line.</summary>
    public static JObject ParseObject(string text, string file)
    {
        JToken token;
        try
        {
            // Date parsing is off so that a string that looks like a date stays a string token
            // instead of becoming a date value.
            using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = MaxDepth, DateParseHandling = DateParseHandling.None };
            // Reads just the first value, which is why the loop below has to look for more. Empty
            // text throws a JsonReaderException here and is reported as invalid JSON.
            token = JToken.ReadFrom(reader, s_load);
            // Text after the top value (a second object, a stray bracket) is as malformed as a missing one.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                    throw new ContentException(new ContentFault(file, null, null, null, $"expected one JSON value in the file, found more after it (line {reader.LineNumber})"));
            }
        }
        catch (JsonReaderException ex) when (ex.Message.Contains("MaxDepth", StringComparison.Ordinal))
        {
            // Newtonsoft uses the same exception type for excess depth and bad syntax, so only the
            // message text tells them apart. This filtered catch must stay ahead of the general
            // one.
            throw new ContentException(new ContentFault(file, null, null, null,
                $"expected objects and arrays nested at most {MaxDepth} deep, found deeper nesting (line {ex.LineNumber}, position {ex.LinePosition})"), ex);
        }
        catch (JsonReaderException ex)
        {
            throw new ContentException(new ContentFault(file, null, null, null, $"expected valid JSON: {ex.Message}"), ex);
        }
        if (token is not JObject obj)
            throw new ContentException(new ContentFault(file, null, null, null, $"expected a JSON object at the top, found {Describe(token)}"));
        return obj;
    }

    /// <summary>Reads a list of objects (a scene's "objects", an object's "children").</summary>
    public static List<ObjectEntry> ReadObjects(JToken? token, string file, string? parentPath, string key, FaultSink sink)
    {
        var result = new List<ObjectEntry>();
        // A missing key and an explicit null both mean an empty list, with no fault.
        if (token is null || token.Type == JTokenType.Null)
            return result;
        if (token is not JArray array)
        {
            sink.Report(new ContentFault(file, parentPath, null, null, $"expected \"{key}\" to be an array of objects, found {Describe(token)}{Line(token)}"));
            return result;
        }
        // A fresh set for each call, so only siblings are compared: "A/Door" and "B/Door" may
        // coexist. Case matters, so "Door" and "door" differ.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in array)
        {
            var entry = ReadObject(item, file, parentPath, sink);
            if (entry is null)
                continue;
            // A duplicate is reported but still kept in the result, along with its children.
            if (!names.Add(entry.Name))
                sink.Report(new ContentFault(file, entry.Path, null, null, $"another object at the same level is also named '{entry.Name}'; references by path need unique names{Line(item)}"));
            result.Add(entry);
        }
        return result;
    }

    /// <summary>
    /// Returns null only when the token is not an object or has no usable name, since no path can
    /// be formed then. Other faults are reported and the entry is still returned with what could be
    /// read.
    /// </summary>
    public static ObjectEntry? ReadObject(JToken token, string file, string? parentPath, FaultSink sink)
    {
        if (token is not JObject obj)
        {
            sink.Report(new ContentFault(file, parentPath, null, null, $"expected an object entry, found {Describe(token)}{Line(token)}"));
            return null;
        }
        var nameToken = obj["name"];
        // The type is tested first, so a number is refused rather than converted to text. A '/' is
        // refused because it separates the names in a path.
        if (nameToken is not { Type: JTokenType.String } || string.IsNullOrEmpty((string?)nameToken) || ((string)nameToken!).Contains('/', StringComparison.Ordinal))
        {
            sink.Report(new ContentFault(file, parentPath, null, "name", $"expected a non-empty object name without '/', found {Describe(nameToken)}{Line(obj)}"));
            return null;
        }
        var name = (string)nameToken!;
        // "Door" under "House" becomes "House/Door"; a root's path is its bare name.
        var path = parentPath is null ? name : parentPath + "/" + name;
        var entry = new ObjectEntry { Name = name, Path = path };

        foreach (var property in obj.Properties())
        {
            if (!s_objectKeys.Contains(property.Name))
                sink.Report(new ContentFault(file, path, null, property.Name, $"unknown object key; expected one of {string.Join(", ", s_objectKeys)}{Line(property)}"));
        }

        Guarded(sink, () =>
        {
            var where = new Where(file, path, null, null);
            if (obj["tag"] is { } tag)
                entry.Tag = (string)ValueReader.Read(tag, typeof(string), where.With("tag"), null)!;
            if (obj["layer"] is { } layer)
                entry.Layer = ReadLayer(layer, where.With("layer"));
        });
        // An absent key calls nothing, so the entry keeps the value it was created with.
        Field<bool>("active", v => entry.Active = v);
        Field<bool>("dontDestroyOnLoad", v => entry.DontDestroyOnLoad = v);
        Field<Vector3>("position", v => entry.Position = v);
        Field<Quaternion>("rotation", v => entry.Rotation = v);
        Field<Vector3>("scale", v => entry.Scale = v);

        ReadComponents(obj["components"], entry, file, sink);
        // The recursion ends because ParseObject limits nesting; each generation uses two levels
        // of it, one for the array and one for the object.
        entry.Children.AddRange(ReadObjects(obj["children"], file, path, "children", sink));
        return entry;

        // An optional key of the entry: a value that does not read is a fault of its own, and the other keys are still read.
        void Field<T>(string key, Action<T> set) => Guarded(sink, () =>
        {
            if (obj[key] is { } value)
                set((T)ValueReader.Read(value, typeof(T), new Where(file, path, null, key), null)!);
        });
    }

    private static void ReadComponents(JToken? token, ObjectEntry entry, string file, FaultSink sink)
    {
        if (token is null || token.Type == JTokenType.Null)
            return;
        if (token is not JArray array)
        {
            sink.Report(new ContentFault(file, entry.Path, null, "components", $"expected an array of components, found {Describe(token)}{Line(token)}"));
            return;
        }
        // A component that cannot be used is reported and left out, and the loop goes on with the
        // next. An unknown key alone does not drop it.
        foreach (var item in array)
        {
            if (item is not JObject c)
            {
                sink.Report(new ContentFault(file, entry.Path, null, "components", $"expected a component object with \"type\", found {Describe(item)}{Line(item)}"));
                continue;
            }
            foreach (var property in c.Properties())
            {
                if (property.Name is not ("type" or "fields"))
                    sink.Report(new ContentFault(file, entry.Path, (string?)c["type"], property.Name, $"unknown component key; expected \"type\" and \"fields\"{Line(property)}"));
            }
            if (c["type"] is not { Type: JTokenType.String } typeToken)
            {
                sink.Report(new ContentFault(file, entry.Path, null, "type", $"expected the component's type name as a string, found {Describe(c["type"])}{Line(c)}"));
                continue;
            }
            var typeName = (string)typeToken!;
            var type = ContentTypes.Resolve(typeName, typeof(Component), out var problem);
            if (type is null)
            {
                sink.Report(new ContentFault(file, entry.Path, typeName, "type", problem + Line(typeToken)));
                continue;
            }
            var fields = c["fields"];
            if (fields is not null && fields.Type != JTokenType.Null && fields is not JObject)
            {
                sink.Report(new ContentFault(file, entry.Path, typeName, "fields", $"expected an object of field values, found {Describe(fields)}{Line(fields)}"));
                continue;
            }
            // Absent and null fields both become null here, as the cast yields null for anything
            // but an object. Binding the values is left to a later step.
            entry.Components.Add(new ComponentEntry(type, typeName, fields as JObject));
        }
    }

    /// <summary>
    /// Takes an index from 0 to 31 or a layer's name; 32 falls through to the failure at the end. A
    /// quoted "3" is looked up as a name, not read as an index.
    /// </summary>
    private static int ReadLayer(JToken token, Where where)
    {
        // Integers beyond 64 bits arrive as BigInteger, which the cast to long cannot take.
        if (token.Type == JTokenType.Integer && ((JValue)token).Value is not System.Numerics.BigInteger)
        {
            var i = (long)token;
            if (i is >= 0 and < 32)
                return (int)i;
        }
        else if (token.Type == JTokenType.String)
        {
            var i = Layers.NameToLayer((string)token!);
            if (i >= 0)
                return i;
        }
        throw where.Fail($"expected a layer name or a number from 0 to 31, found {Describe(token)}", token);
    }

    /// <summary>Reads a list of resource paths ("installers").</summary>
    public static List<string> ReadPaths(JToken? token, string file, string key, FaultSink sink)
    {
        var result = new List<string>();
        if (token is null || token.Type == JTokenType.Null)
            return result;
        // The whole list is converted before AddRange runs, so one bad path leaves the result
        // empty rather than partly filled.
        Guarded(sink, () => result.AddRange((List<string>)ValueReader.Read(token, typeof(List<string>), new Where(file, null, null, key), null)!));
        return result;
    }

    /// <summary>
    /// Only a ContentException goes to the sink; any other exception passes to the caller.
    /// </summary>
    public static void Guarded(FaultSink sink, Action read)
    {
        try
        {
            read();
        }
        catch (ContentException ex)
        {
            sink.Report(ex);
        }
    }

    /// <summary>A short description of a JSON value for messages: its kind and, when short, the value.</summary>
    public static string Describe(JToken? token)
    {
        // An absent value reads "nothing", while a null written in the file reads "null", so the
        // two can be told apart in a message.
        if (token is null)
            return "nothing";
        return token.Type switch
        {
            JTokenType.Null => "null",
            JTokenType.String => "string \"" + Shorten((string)token!) + "\"",
            JTokenType.Integer or JTokenType.Float => "number " + Convert.ToString(((JValue)token).Value, CultureInfo.InvariantCulture),
            JTokenType.Boolean => (bool)token ? "true" : "false",
            JTokenType.Array => $"an array of {((JArray)token).Count}",
            JTokenType.Object => "an object",
            _ => token.Type.ToString(),
        };
    }

    /// <summary>
    /// The result is at most 60 characters: a string of 61 keeps its first 57 and gains three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";

    /// <summary>
    /// Gives an empty string when there is no token or no line information, so callers can append
    /// it without a test.
    /// </summary>
    public static string Line(JToken? token) =>
        token is IJsonLineInfo info && info.HasLineInfo() ? $" (line {info.LineNumber})" : "";
}

/// <summary>The place a value is read at, for fault messages.</summary>
internal readonly record struct Where(string File, string? ObjectPath, string? Component, string? Field)
{
    /// <summary>
    /// Replaces the field, whereas Member, Index and Key extend it.
    /// With("waves").Index(2).Member("speed") gives waves[2].speed, and each step returns a new
    /// value and leaves the old one as it was.
    /// </summary>
    public Where With(string field) => this with { Field = field };

    public Where Member(string member) => this with { Field = Field is null ? member : Field + "." + member };

    public Where Index(int index) => this with { Field = (Field ?? "") + "[" + index.ToString(CultureInfo.InvariantCulture) + "]" };

    public Where Key(string key) => this with { Field = (Field ?? "") + "[\"" + key + "\"]" };

    /// <summary>
    /// Builds the exception without throwing it: callers either throw it or take only its Fault.
    /// </summary>
    public ContentException Fail(string problem, JToken? token = null) =>
        new(new ContentFault(File, ObjectPath, Component, Field, problem + ContentReader.Line(token)));
}
