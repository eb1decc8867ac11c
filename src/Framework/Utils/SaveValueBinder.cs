using Newtonsoft.Json.Serialization;

namespace Corvanth.Lite.Utils;

/// <summary>
/// Type names inside stored values are read back only for the app's own types, primitives, texts and
/// the standard collections of them. A save file is outside input: letting it name any type of the
/// runtime would let an edited file construct arbitrary objects.
/// </summary>
internal sealed class SaveValueBinder : ISerializationBinder
{
    public static readonly SaveValueBinder Instance = new();

    private readonly DefaultSerializationBinder _inner = new();

    public Type BindToType(string? assemblyName, string typeName)
    {
        var type = _inner.BindToType(assemblyName, typeName);
        if (!IsAllowed(type))
            throw new Newtonsoft.Json.JsonSerializationException($"type '{typeName}' is not allowed in save data");
        return type;
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName) =>
        _inner.BindToName(serializedType, out assemblyName, out typeName);

    private static bool IsAllowed(Type type)
    {
        if (type.IsArray)
            return IsAllowed(type.GetElementType()!);
        if (type.IsPrimitive || type.IsEnum && IsOwn(type) || type == typeof(string) || type == typeof(decimal)
            || type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid))
            return true;
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var standard = definition.Namespace == "System.Collections.Generic" || definition == typeof(Nullable<>);
            return (standard || IsOwn(definition)) && type.GetGenericArguments().All(IsAllowed);
        }
        return IsOwn(type);
    }

    private static bool IsOwn(Type type)
    {
        var name = type.Assembly.GetName().Name ?? "";
        return name.StartsWith("Stackfire", StringComparison.Ordinal) || name.StartsWith("Corvanth", StringComparison.Ordinal);
    }
}
