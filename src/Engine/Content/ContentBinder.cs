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
}
