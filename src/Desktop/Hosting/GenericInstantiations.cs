using System.Reflection;
using System.Reflection.Emit;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Finds the generic code a method calls that compiling the method itself leaves out: the methods of closed generic
/// types and the closed generic methods its body calls (a <c>List&lt;Vector3&gt;</c>, a LINQ sort over a value tuple,
/// a dictionary keyed by a struct). Code shared by reference types is compiled once for all of them, but every value-type instantiation is
/// compiled on its own when first called, so a warm-up that only prepares the game's own methods still leaves these
/// for the first frame that runs them.
/// </summary>
internal static class GenericInstantiations
{
    private static readonly OpCode[] s_oneByte = new OpCode[0x100];
    private static readonly OpCode[] s_twoByte = new OpCode[0x100];

#pragma warning disable CA1810 // the opcode tables are filled from OpCodes' fields, which a field initialiser cannot express
    static GenericInstantiations()
#pragma warning restore CA1810
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op)
                continue;
            var value = (ushort)op.Value;
            if (op.Size == 1)
                s_oneByte[value] = op;
            else if ((value & 0xFF00) == 0xFE00)
                s_twoByte[value & 0xFF] = op;
        }
    }

    /// <summary>
    /// Adds to <paramref name="found"/> the closed generic code that <paramref name="method"/>'s body calls or creates:
    /// methods of constructed generic types and constructed generic methods. Open generic code is left out; a token
    /// that cannot be resolved (a missing optional dependency) is skipped. With <paramref name="wholeTypes"/>, a
    /// generic object the body creates brings every method of its type.
    /// </summary>
    public static void Collect(MethodBase method, ISet<MethodBase> found, bool wholeTypes)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception ex) when (ex is InvalidOperationException or BadImageFormatException or TypeLoadException or FileNotFoundException or FileLoadException)
        {
            return;
        }
        if (il is null)
            return;
        var module = method.Module;
        var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            var code = il[at++];
            OpCode op;
            if (code == 0xFE)
            {
                if (at >= il.Length)
                    return;
                op = s_twoByte[il[at++]];
            }
            else
                op = s_oneByte[code];
            var token = op.OperandType == OperandType.InlineMethod && at + 4 <= il.Length ? BitConverter.ToInt32(il, at) : 0;
            at += OperandSize(op.OperandType, il, at);
            if (token == 0)
                continue;
            try
            {
                if (module.ResolveMethod(token, typeArguments, methodArguments) is not { } callee || !IsClosedGeneric(callee))
                    continue;
                found.Add(callee);
                // An object made here is then called through its base class or interfaces (a LINQ iterator's
                // MoveNext, a comparer's Compare), which the body does not name: take its whole type.
                if (wholeTypes && op.Value == OpCodes.Newobj.Value)
                    AddWholeType(callee.DeclaringType!, found);
            }
            catch (Exception ex) when (ex is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException
                or BadImageFormatException or MissingMemberException or NotSupportedException)
            {
                // Not resolvable here: the call compiles, or fails, where it is made.
            }
        }
    }

    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every method and constructor of <paramref name="type"/> and of its generic base types.</summary>
    private static void AddWholeType(Type type, ISet<MethodBase> found)
    {
        for (var t = type; t is { IsConstructedGenericType: true, ContainsGenericParameters: false }; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Declared))
            {
                if (!method.IsAbstract && !method.ContainsGenericParameters)
                    found.Add(method);
            }
            foreach (var constructor in t.GetConstructors(Declared))
                found.Add(constructor);
        }
    }

    /// <summary>True for a method of a constructed generic type, or a constructed generic method, with no open type parameter left.</summary>
    public static bool IsClosedGeneric(MethodBase method) =>
        !method.ContainsGenericParameters && method.DeclaringType is { ContainsGenericParameters: false } owner
        && (method.IsGenericMethod || owner.IsConstructedGenericType);

    private static int OperandSize(OperandType operand, byte[] il, int at) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length - at,
        _ => 4,
    };
}
