using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Stackfire.Engine.Content;

/// <summary>
/// Sets the authored members of a component, settings asset or record from a JSON object of field
/// values, by exact name. Members the file leaves out keep what the constructor gave them.
/// </summary>
internal static class ContentBinder
{
    public static void Bind(object target, JObject? fields, Where where, IReferenceScope? scope, FaultSink sink)
    {
        if (fields is null)
            return;
        var members = ContentMembers.Of(target.GetType());
        foreach (var property in fields.Properties())
        {
            var at = where.With(property.Name);
            if (!members.TryGetValue(property.Name, out var member))
            {
                sink.Report(at.Fail($"unknown field of {target.GetType().Name}; expected one of {ValueReader.Names(members.Keys)}", property).Fault);
                continue;
            }
            try
            {
                var value = ValueReader.Read(property.Value, member.Type, at, scope);
                if (member.TemplatePaths && !CheckTemplatePaths(value, property.Value, at, sink))
                    continue;
                member.Set(target, value);
            }
            catch (ContentException ex)
            {
                sink.Report(ex);
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or InvalidOperationException or InvalidCastException or NotSupportedException)
            {
                var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
                sink.Report(new ContentException(at.Fail($"expected a value the field accepts; setting it failed: {inner.Message}", property).Fault, inner));
            }
        }
    }

    /// <summary>
    /// Every path of a <see cref="TemplatePathAttribute"/> field is safe and names a template file. A path repeated
    /// (a level list that cycles through a few levels a million times) is looked up once. Each bad path is a
    /// fault of its own; false when there was one.
    /// </summary>
    private static bool CheckTemplatePaths(object? value, JToken token, Where where, FaultSink sink)
    {
        var good = new HashSet<string>(StringComparer.Ordinal);
        switch (value)
        {
            case string path:
                return CheckTemplatePath(path, token, where, good, sink);
            case System.Collections.IEnumerable paths:
                var ok = true;
                var i = 0;
                foreach (var item in paths)
                {
                    var element = token is JArray array && i < array.Count ? array[i] : token;
                    if (item is not string path)
                    {
                        sink.Report(where.Index(i).Fail("expected the resource path of a template, found null", element));
                        ok = false;
                    }
                    else if (!good.Contains(path))
                        ok &= CheckTemplatePath(path, element, where.Index(i), good, sink);
                    i++;
                }
                return ok;
            default:
                return true;
        }
    }

    private static bool CheckTemplatePath(string path, JToken token, Where where, HashSet<string> good, FaultSink sink)
    {
        if (!Resources.IsSafe(path))
            sink.Report(where.Fail($"expected a resource path inside Resources/ (no '..', not rooted), found \"{path}\"", token));
        else if (Resources.FindFile(path, ".json") is null)
            sink.Report(where.Fail($"expected the resource path of a template, found \"{path}\", which names no file", token));
        else
        {
            good.Add(path);
            return true;
        }
        return false;
    }
}
