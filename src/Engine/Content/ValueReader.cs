/*
 * Converts a parsed JSON token into an object ready to be put in a field, choosing the conversion
 * by the field's declared type and then holding the token to it. Read is the entry point; arrays,
 * lists, maps, records and click arguments call it again for their parts, extending the Where at
 * each step so that a fault names the exact spot. Object paths are looked up through the scope
 * handed down unchanged, and components are searched for at once, so the objects and their
 * components must exist before values that refer to them are read. Resource paths go to
 * Resources.LoadForBinding. The class keeps no state of its own, and the first mismatch ends the
 * whole reading by exception.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Content;

/// <summary>
/// Turns one JSON value into a value of a field's type: numbers, true/false, strings, enums by name,
/// vectors [x, y, z], rotations as Euler degrees, colours "#RRGGBB(AA)" or [r, g, b, a], arrays and lists,
/// string-keyed maps, nested records, references to objects and components by path inside the file,
/// templates and settings assets (and other resources) by resource path, and click bindings.
/// Every mismatch throws a <see cref="ContentException"/> at <see cref="Where"/>.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// The tests run from exact types to broad ones and the first match wins, so their order is
    /// part of the behaviour. A new kind of value needs its test placed before any broader one that
    /// would also accept it, and a matching line in Expected.
    /// </summary>
    public static object? Read(JToken token, Type type, Where where, IReferenceScope? scope)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // Null is settled before any type is looked at: a string, an array or an int? field gets
        // null, while a plain int or a vector is a fault.
        if (token.Type == JTokenType.Null)
        {
            if (!type.IsValueType || nullable is not null)
                return null;
            throw where.Fail($"expected {Expected(type)}, found null", token);
        }
        // The tests below compare exact types, so int? must become int first. The boxed int that
        // results can be stored in an int? field as it is.
        if (nullable is not null)
            type = nullable;

        if (type == typeof(string))
            return token.Type == JTokenType.String ? (string?)token : throw Mismatch(token, type, where);
        if (type == typeof(bool))
            return token.Type == JTokenType.Boolean ? (bool)token : throw Mismatch(token, type, where);
        if (type.IsEnum)
            return ReadEnum(token, type, where);
        if (IsNumber(type))
            return ReadNumber(token, type, where);
        if (type == typeof(char))
            return token.Type == JTokenType.String && ((string)token!).Length == 1 ? ((string)token!)[0] : throw Mismatch(token, type, where);
        if (type == typeof(Vector2))
        {
            var v = Floats(token, 2, 2, type, where);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Floats(token, 3, 3, type, where);
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = Floats(token, 4, 4, type, where);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            var v = Floats(token, 3, 4, type, where);
            // The length decides the meaning: three numbers are Euler degrees, four are a
            // quaternion. The quaternion is normalised, so it need not be written at unit length:
            // [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return v.Length == 3 ? Rotations.FromEuler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Color))
            return ReadColor(token, where);
        if (type == typeof(SceneObject))
            return ReadObjectReference(token, type, where, scope);
        // The content names the object, and the field receives that object's Transform.
        if (type == typeof(Transform))
            return ReadObjectReference(token, type, where, scope).Transform;
        if (type == typeof(ObjectTemplate))
            return ReadResource(token, type, "template", where);
        if (type == typeof(ClickBinding))
            return ReadClickBinding(token, where, scope);
        // This must come before the test for abstract types: an abstract component field then
        // takes a plain path string, which ReadAnyReference would refuse.
        if (typeof(Component).IsAssignableFrom(type))
            return ReadComponentReference(token, type, where, scope);
        // SettingsAsset is itself abstract, so this too has to precede the abstract test.
        // HasLoader covers types with a registered loader or a static LoadResource method.
        if (typeof(SettingsAsset).IsAssignableFrom(type) || Resources.HasLoader(type))
            return ReadResource(token, type, "asset", where);
        if (type.IsArray && type.GetArrayRank() == 1)
            return ReadArray(token, type.GetElementType()!, where, scope);
        // Lists and maps are tested before interfaces because a field may be declared IList<T> or
        // IReadOnlyDictionary<string, T>; the interface test would take those for references.
        if (ListElement(type) is { } element)
            return ReadList(token, type, element, where, scope);
        if (MapValue(type) is { } mapValue)
            return ReadMap(token, type, mapValue, where, scope);
        if (type.IsInterface || type.IsAbstract || type == typeof(object))
            return ReadAnyReference(token, type, where, scope);
        // Types such as nint or Action would otherwise reach ReadRecord and be treated as objects
        // with named fields.
        if (type.IsPrimitive || type.IsPointer || typeof(Delegate).IsAssignableFrom(type))
            throw where.Fail($"fields of type {type.Name} cannot be set from content", token);
        return ReadRecord(token, type, where, scope);
    }

    /// <summary>
    /// Matches exact types only, so enums, char and nint are not numbers here.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    /// <summary>
    /// Meaningful only for a type that IsNumber accepts: it answers true for everything except the
    /// three fractional types.
    /// </summary>
    private static bool IsIntegral(Type t) => t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    /// <summary>
    /// Range failures of every kind are raised as OverflowException inside the try, so that the
    /// catch can turn them into one content fault that quotes the token.
    /// </summary>
    private static object ReadNumber(JToken token, Type type, Where where)
    {
        if (token.Type is not (JTokenType.Integer or JTokenType.Float))
            throw Mismatch(token, type, where);
        var raw = ((JValue)token).Value!;
        try
        {
            // Integers beyond 64 bits arrive as BigInteger, which Convert cannot change into a number type.
            if (raw is BigInteger big)
            {
                // No whole-number field takes a value that arrived as BigInteger; throwing here
                // sends it to the same out-of-range message as a conversion that overflows.
                if (IsIntegral(type))
                    throw new OverflowException();
                raw = (double)big;
            }
            if (IsIntegral(type))
            {
                // A whole number may be written with a decimal point: 3.0 gives 3. The check
                // against Floor is needed because Convert rounds, which would turn 2.5 into 2
                // unnoticed. NaN differs from itself and fails here as well, whereas an infinity
                // passes and then overflows in the conversion.
                if (token.Type == JTokenType.Float)
                {
                    var d = Convert.ToDouble(raw, CultureInfo.InvariantCulture);
                    if (d != System.Math.Floor(d))
                        throw Mismatch(token, type, where);
                    raw = d;
                }
                // Convert checks the range of the target type, so 300 for a byte field overflows
                // and is reported as out of range rather than wrapped to 44.
                return Convert.ChangeType(raw, type, CultureInfo.InvariantCulture);
            }
            // For float and double a value that is too large becomes an infinity without an
            // exception, such as 1e40 for a float, so it has to be caught by the test that
            // follows. A decimal overflows with an exception instead.
            var value = Convert.ChangeType(raw, type, CultureInfo.InvariantCulture);
            // NaN and the infinities (written as such, or a number beyond the type's range such as 1e999)
            // reach the physics and the layout as faults far from the file; they are refused here.
            if (value is float f && !float.IsFinite(f) || value is double d2 && !double.IsFinite(d2))
                throw where.Fail($"expected {Expected(type)}, found {ContentReader.Describe(token)}, which is not a finite {type.Name}", token);
            return value;
        }
        catch (OverflowException)
        {
            throw where.Fail($"expected {Expected(type)}, found {ContentReader.Describe(token)}, which is out of range", token);
        }
    }

    /// <summary>
    /// Accepts member names, matched with exact case, or a whole number. Names are compared with
    /// the declared ones before parsing because Enum.Parse alone would also accept digits in a
    /// string, such as "1".
    /// </summary>
    private static object ReadEnum(JToken token, Type type, Where where)
    {
        if (token.Type == JTokenType.String)
        {
            var text = (string)token!;
            var parts = text.Split(',', StringSplitOptions.TrimEntries);
            var flags = type.IsDefined(typeof(FlagsAttribute));
            // A comma-separated list is allowed only for a flags enum; for other enums "A, B" goes
            // straight to the mismatch.
            if (parts.Length == 1 || flags)
            {
                ulong bits = 0;
                var ok = true;
                // Combines the named members bit by bit: with A = 1 and C = 4, "A, C" gives 0 | 1
                // | 4 = 5. One unknown part spoils the whole value, and so does a trailing comma,
                // since the blank part after it matches no name.
                foreach (var part in parts)
                {
                    var match = Enum.GetNames(type).FirstOrDefault(n => n == part);
                    if (match is null)
                    {
                        ok = false;
                        break;
                    }
                    bits |= Convert.ToUInt64(Enum.Parse(type, match), CultureInfo.InvariantCulture);
                }
                if (ok)
                    return Enum.ToObject(type, bits);
            }
            throw Mismatch(token, type, where);
        }
        if (token.Type == JTokenType.Integer)
        {
            // Integers beyond 64 bits arrive as BigInteger, which no enum can hold.
            if (((JValue)token).Value is BigInteger)
                throw where.Fail($"expected {Expected(type)}, found {ContentReader.Describe(token)}, which is out of range", token);
            var value = Enum.ToObject(type, (long)token);
            // A plain enum takes only numbers that one of its members has. A flags enum takes
            // combinations too, which IsDefined would reject: with members 1 and 4 only, 5 is not
            // defined but is a valid combination.
            if (Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute)))
                return value;
        }
        throw Mismatch(token, type, where);
    }

    /// <summary>
    /// Reads an array of min to max numbers, both ends included. The result is as long as the JSON
    /// array, so callers that allow two lengths tell the forms apart by it.
    /// </summary>
    private static float[] Floats(JToken token, int min, int max, Type type, Where where)
    {
        if (token is not JArray array || array.Count < min || array.Count > max)
            throw Mismatch(token, type, where);
        var values = new float[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i].Type is not (JTokenType.Integer or JTokenType.Float))
                throw Mismatch(token, type, where);
            values[i] = (float)array[i];
            // The cast to float does not throw for a double that is too large but gives an
            // infinity, so the test is made on the converted value and not on the token.
            if (!float.IsFinite(values[i]))
                throw where.Fail($"expected {Expected(type)}, found {ContentReader.Describe(array[i])} at [{i}], which is not a finite number", token);
        }
        return values;
    }

    private static Color ReadColor(JToken token, Where where)
    {
        if (token.Type == JTokenType.String)
        {
            if (Color.TryParseHex((string)token!, out var c))
                return c;
            throw Mismatch(token, typeof(Color), where);
        }
        var v = Floats(token, 3, 4, typeof(Color), where);
        foreach (var f in v)
        {
            // Channels are fractions, so a colour written in bytes, such as [255, 0, 0], is
            // refused instead of being scaled or clamped.
            if (f is < 0f or > 1f)
                throw where.Fail($"expected colour channels from 0 to 1, found {ContentReader.Describe(token)}", token);
        }
        // Three channels mean an opaque colour: [1, 0, 0] gets alpha 1.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static SceneObject ReadObjectReference(JToken token, Type type, Where where, IReferenceScope? scope)
    {
        // Two spellings are accepted, "path" and {"object": "path"}. The object form must have
        // that single key, so a "component" key beside it is a mismatch here rather than silently
        // ignored.
        string? path = token.Type == JTokenType.String ? (string?)token
            : token is JObject o && o.Count == 1 && o["object"] is { Type: JTokenType.String } p ? (string?)p : null;
        if (path is null)
            throw Mismatch(token, type, where);
        return FindObject(path, token, where, scope);
    }

    private static SceneObject FindObject(string path, JToken token, Where where, IReferenceScope? scope)
    {
        // The scope is null for content that holds no objects, for instance a scene's name; a path
        // cannot be resolved there, whatever it says.
        if (scope is null)
            throw where.Fail($"expected no object reference here (only scene files and templates hold objects), found path \"{path}\"", token);
        // The problem text follows the word "which" in the message, so a scope has to word it as
        // the rest of that sentence.
        return scope.Find(path, out var problem)
               ?? throw where.Fail($"expected an object path inside this file, found \"{path}\", which {problem}", token);
    }

    /// <summary>
    /// Takes a path alone, which finds a component fitting the field's type, or a path with a
    /// component type, which narrows the search when several on the object would fit. The named
    /// type must itself be assignable to the field.
    /// </summary>
    private static Component ReadComponentReference(JToken token, Type type, Where where, IReferenceScope? scope)
    {
        string? path = null;
        var componentType = type;
        if (token.Type == JTokenType.String)
            path = (string?)token;
        else if (token is JObject o && o["object"] is { Type: JTokenType.String } p)
        {
            // Extra keys are faults, so that a misspelt "component" does not quietly fall back to
            // the field's own type.
            foreach (var property in o.Properties())
            {
                if (property.Name is not ("object" or "component"))
                    throw where.Fail($"expected a component reference {{\"object\": path, \"component\": type}}, found key \"{property.Name}\"", property);
            }
            path = (string?)p;
            if (o["component"] is { } c)
            {
                if (c.Type != JTokenType.String)
                    throw where.Fail($"expected a component type name, found {ContentReader.Describe(c)}", c);
                componentType = ContentTypes.Resolve((string)c!, typeof(Component), out var problem)
                                ?? throw where.Fail(problem!, c);
                if (!type.IsAssignableFrom(componentType))
                    throw where.Fail($"expected a component that is a {type.Name}, found type {componentType.Name}", c);
            }
        }
        if (path is null)
            throw Mismatch(token, type, where);
        var obj = FindObject(path, token, where, scope);
        return FindComponent(obj, componentType)
               ?? throw where.Fail($"expected a {componentType.Name} on '{path}', found none there", token);
    }

    /// <summary>
    /// Returns the first live component of the type or of one derived from it, in the order of the
    /// object's Components. When several match, that order decides; null means none does.
    /// </summary>
    internal static Component? FindComponent(SceneObject obj, Type type)
    {
        foreach (var c in obj.Components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
                return c;
        }
        return null;
    }

    /// <summary>
    /// The key is "template" or "asset" and allows the longer spelling {"asset": "path"} beside the
    /// plain string. The result is null only when LoadForBinding gives null, that is for a resource
    /// whose loader could not read its file; the field then stays empty.
    /// </summary>
    private static object? ReadResource(JToken token, Type type, string key, Where where)
    {
        string? path = token.Type == JTokenType.String ? (string?)token
            : token is JObject o && o.Count == 1 && o[key] is { Type: JTokenType.String } p ? (string?)p : null;
        if (path is null)
            throw Mismatch(token, type, where);
        return Resources.LoadForBinding(path, type, where, token);
    }

    // Interface, abstract or object fields say what they point at.
    private static object ReadAnyReference(JToken token, Type type, Where where, IReferenceScope? scope)
    {
        // A bare string is refused because the field's type does not tell whether it would be an
        // object, an asset or a template; the key has to say so.
        if (token is JObject o)
        {
            if (o["object"] is not null)
            {
                if (o["component"] is not null || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
                {
                    // With no component named, the field's type does the search: an interface
                    // field given {"object": "Door"} gets the first live component on Door that
                    // implements it.
                    if (o["component"] is null)
                    {
                        var obj = FindObject((string?)o["object"] ?? "", token, where, scope);
                        return FindComponent(obj, type)
                               ?? throw where.Fail($"expected a component that is a {type.Name} on '{obj.Path}', found none there", token);
                    }
                    // Searched for as any Component and checked afterwards. The check looks at the
                    // component found, not at the type named, so a derived component that
                    // implements the interface passes even when the named base type does not.
                    var component = ReadComponentReference(token, typeof(Component), where, scope);
                    return type.IsInstanceOfType(component) ? component
                        : throw where.Fail($"expected a {type.Name}, found {component.GetType().Name}", token);
                }
                // Reached for abstract class and object fields without a "component" key: the
                // value is the scene object itself, if the field can hold one.
                var target = ReadObjectReference(token, typeof(SceneObject), where, scope);
                return type.IsInstanceOfType(target) ? target : throw Mismatch(token, type, where);
            }
            if (o.Count == 1 && o["asset"] is { Type: JTokenType.String } asset)
            {
                // Asked for as the base SettingsAsset, so that any concrete asset loads; whether
                // it suits the field is decided on the next line, with the asset's real type in
                // the message.
                var loaded = Resources.LoadForBinding((string)asset!, typeof(SettingsAsset), where, token)!;
                return type.IsInstanceOfType(loaded) ? loaded
                    : throw where.Fail($"expected a {type.Name}, found asset \"{(string)asset!}\" of type {loaded.GetType().Name}", token);
            }
            // The template form counts only where the field can hold an ObjectTemplate, such as a
            // field of type object. Otherwise it ends in the mismatch below.
            if (o.Count == 1 && o["template"] is { Type: JTokenType.String } template && type.IsAssignableFrom(typeof(ObjectTemplate)))
                return Resources.LoadForBinding((string)template!, typeof(ObjectTemplate), where, token)!;
        }
        throw Mismatch(token, type, where);
    }

    private static Array ReadArray(JToken token, Type element, Where where, IReferenceScope? scope)
    {
        if (token is not JArray array)
            throw Mismatch(token, element.MakeArrayType(), where);
        var result = Array.CreateInstance(element, array.Count);
        // Each element is read with its own index in the Where, so a fault in the third one is
        // reported at [2] and not at the array as a whole.
        for (var i = 0; i < array.Count; i++)
            result.SetValue(Read(array[i], element, where.Index(i), scope), i);
        return result;
    }

    /// <summary>
    /// Gives the element type for List&lt;T&gt; and for the interfaces that List&lt;T&gt;
    /// implements, else null. ReadList builds a List&lt;T&gt; for all of them, so a type added here
    /// must be one that a List&lt;T&gt; can be assigned to.
    /// </summary>
    private static Type? ListElement(Type type)
    {
        if (!type.IsGenericType)
            return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private static IList ReadList(JToken token, Type type, Type element, Where where, IReferenceScope? scope)
    {
        if (token is not JArray array)
            throw Mismatch(token, type, where);
        // The count is passed as the capacity: the list starts empty and Add fills it.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), array.Count)!;
        for (var i = 0; i < array.Count; i++)
            list.Add(Read(array[i], element, where.Index(i), scope));
        return list;
    }

    private static Type? MapValue(Type type)
    {
        if (!type.IsGenericType)
            return null;
        var def = type.GetGenericTypeDefinition();
        // Only string keys qualify, as JSON property names are strings; a Dictionary<int, T> is
        // not a map here.
        if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
            && type.GetGenericArguments()[0] == typeof(string))
            return type.GetGenericArguments()[1];
        return null;
    }

    private static IDictionary ReadMap(JToken token, Type type, Type value, Where where, IReferenceScope? scope)
    {
        if (token is not JObject obj)
            throw Mismatch(token, type, where);
        // A Dictionary is built whichever of the three types the field declares. Its keys are the
        // property names as written, and they differ by case.
        var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), value), StringComparer.Ordinal)!;
        foreach (var property in obj.Properties())
            map[property.Name] = Read(property.Value, value, where.Key(property.Name), scope);
        return map;
    }

    /// <summary>
    /// An object is made first and its remaining keys are set afterwards, so a key left out keeps
    /// what the constructor gave. A value type or a class with a parameterless constructor, even a
    /// private one, is created directly; other classes go through Construct, which records in
    /// "used" the keys it consumed.
    /// </summary>
    private static object ReadRecord(JToken token, Type type, Where where, IReferenceScope? scope)
    {
        if (token is not JObject obj)
            throw Mismatch(token, type, where);
        var used = new HashSet<string>(StringComparer.Ordinal);
        object instance;
        if (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            instance = Activator.CreateInstance(type, nonPublic: true)!;
        else
            instance = Construct(obj, type, where, scope, used);
        var members = ContentMembers.Of(type);
        foreach (var property in obj.Properties())
        {
            // Keys already given to the constructor must be skipped: they would be read a second
            // time, or refused as unknown if no member has exactly that spelling.
            if (used.Contains(property.Name))
                continue;
            if (!members.TryGetValue(property.Name, out var member))
                throw where.Member(property.Name).Fail($"unknown field of {type.Name}; expected one of {Names(members.Keys)}", property);
            var value = Read(property.Value, member.Type, where.Member(property.Name), scope);
            // A struct is boxed in "instance", and that same box is handed to each Set and then
            // returned.
            member.Set(instance, value);
        }
        return instance;
    }

    // Positional records: the widest constructor, parameters matched to keys by name.
    private static object Construct(JObject obj, Type type, Where where, IReferenceScope? scope, HashSet<string> used)
    {
        // Only public constructors count here. Among those with equally many parameters, the first
        // that reflection lists is taken, because the sort is stable.
        var ctor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                   ?? throw where.Fail($"{type.Name} has no constructor content can use", obj);
        var parameters = ctor.GetParameters();
        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            // Case is ignored so that a key "speed" fills a parameter Speed. For record Step(float
            // Time, int Count = 1), {"time": 2} gives the arguments 2 and 1.
            var property = obj.Properties().FirstOrDefault(x => string.Equals(x.Name, p.Name, StringComparison.OrdinalIgnoreCase));
            if (property is not null)
            {
                // The key is remembered as the JSON spells it, which is how ReadRecord looks it
                // up.
                used.Add(property.Name);
                args[i] = Read(property.Value, p.ParameterType, where.Member(property.Name), scope);
            }
            else if (p.HasDefaultValue)
                args[i] = p.DefaultValue;
            else
                args[i] = p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
        }
        return ctor.Invoke(args);
    }

    // A button's click action: the target, component and method are checked now, so a broken
    // binding is a content fault rather than an error at the first click.
    private static ClickBinding ReadClickBinding(JToken token, Where where, IReferenceScope? scope)
    {
        if (token is not JObject o)
            throw Mismatch(token, typeof(ClickBinding), where);
        // Keys are checked first because "argument" is optional: misspelt, it would otherwise go
        // unnoticed and a method without parameters would be looked for.
        foreach (var property in o.Properties())
        {
            if (property.Name is not ("target" or "component" or "method" or "argument"))
                throw where.Member(property.Name).Fail("unknown key of a click binding; expected \"target\", \"component\", \"method\" and optional \"argument\"", property);
        }
        if (o["target"] is not { Type: JTokenType.String } targetToken)
            throw where.Member("target").Fail($"expected the target object's path, found {ContentReader.Describe(o["target"])}", o);
        if (o["component"] is not { Type: JTokenType.String } componentToken)
            throw where.Member("component").Fail($"expected the target component's type name, found {ContentReader.Describe(o["component"])}", o);
        if (o["method"] is not { Type: JTokenType.String } methodToken)
            throw where.Member("method").Fail($"expected the method name, found {ContentReader.Describe(o["method"])}", o);

        var target = FindObject((string)targetToken!, targetToken, where.Member("target"), scope);
        var componentType = ContentTypes.Resolve((string)componentToken!, typeof(Component), out var problem)
                            ?? throw where.Member("component").Fail(problem!, componentToken);
        // The component is looked up only to prove that it is there; the binding keeps the object
        // and the type's name, not the instance.
        if (FindComponent(target, componentType) is null)
            throw where.Member("component").Fail($"expected a {componentType.Name} on '{target.Path}', found none there", componentToken);
        var methodName = (string)methodToken!;
        var argumentToken = o["argument"];
        // The presence of the key picks the method, not its value: "argument": null is still a
        // token, so a method with one parameter is sought and null is read for that parameter's
        // type.
        var method = FindClickMethod(componentType, methodName, argumentToken is not null);
        if (method is null)
        {
            var wanted = argumentToken is null ? "a method without parameters" : "a method with one parameter";
            throw where.Member("method").Fail($"expected {wanted} named '{methodName}' on {componentType.Name}, found none", methodToken);
        }
        object? argument = null;
        if (argumentToken is not null)
            argument = Read(argumentToken, method.GetParameters()[0].ParameterType, where.Member("argument"), scope);
        return new ClickBinding { Target = target, Component = componentType.FullName!, Method = methodName, Argument = argument };
    }

    /// <summary>
    /// Climbs from the component's type through its base types, because reflection on a derived
    /// type does not list the private methods of its bases. An override is therefore met before the
    /// method it replaces. The climb stops before object, and only the number of parameters is
    /// compared, not their types.
    /// </summary>
    private static MethodInfo? FindClickMethod(Type type, string name, bool withArgument)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == (withArgument ? 1 : 0))
                    return m;
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw" inside
    /// conditional expressions and the compiler sees that the path ends.
    /// </summary>
    private static ContentException Mismatch(JToken token, Type type, Where where) =>
        where.Fail($"expected {Expected(type)}, found {ContentReader.Describe(token)}", token);

    public static string Names(IEnumerable<string> names)
    {
        var list = names.ToList();
        return list.Count == 0 ? "none (it has no authored fields)" : string.Join(", ", list);
    }

    /// <summary>What a field of <paramref name="type"/> takes, for messages.</summary>
    public static string Expected(Type type)
    {
        // Keep the tests in the order Read uses, so that the message describes the form Read would
        // accept. A nullable type is described as the type it wraps: int? gives "a whole number
        // (Int32)".
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(type))} ({type.Name})";
        if (IsNumber(type)) return IsIntegral(type) ? $"a whole number ({type.Name})" : $"a number ({type.Name})";
        if (type == typeof(char)) return "a string of one character";
        if (type == typeof(Vector2)) return "a vector [x, y]";
        if (type == typeof(Vector3)) return "a vector [x, y, z]";
        if (type == typeof(Vector4)) return "a vector [x, y, z, w]";
        if (type == typeof(Quaternion)) return "a rotation as Euler degrees [x, y, z] (or a quaternion [x, y, z, w])";
        if (type == typeof(Color)) return "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1";
        if (type == typeof(SceneObject) || type == typeof(Transform)) return "an object path inside this file";
        if (type == typeof(ObjectTemplate)) return "the resource path of a template";
        if (type == typeof(ClickBinding)) return "a click binding {\"target\", \"component\", \"method\", \"argument\"}";
        if (typeof(Component).IsAssignableFrom(type)) return $"the path of an object with a {type.Name}, or {{\"object\": path, \"component\": type}}";
        if (typeof(SettingsAsset).IsAssignableFrom(type)) return $"the resource path of a {type.Name} asset";
        if (Resources.HasLoader(type)) return $"the resource path of a {type.Name}";
        if (type.IsArray || ListElement(type) is not null) return "an array";
        if (MapValue(type) is not null) return "an object of named values";
        if (type.IsInterface || type.IsAbstract || type == typeof(object))
            return $"a reference to a {type.Name}: {{\"object\": path, \"component\": type}}, {{\"asset\": path}} or {{\"template\": path}}";
        return $"an object with the fields of {type.Name}";
    }
}
