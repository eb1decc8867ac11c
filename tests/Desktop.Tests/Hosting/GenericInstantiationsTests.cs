/*
 * Checks which generic methods GenericInstantiations.Collect gathers from a method's body, and
 * which methods IsClosedGeneric accepts. The inputs are the small methods in Samples: Found looks
 * one up by reflection and lets Collect fill a new set, which the test then searches. The samples
 * are not called; what matters is the calls their bodies contain, so editing a sample changes what
 * the tests should find.
 */
using System.Numerics;
using System.Reflection;
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests.Hosting;

public class GenericInstantiationsTests
{
    /// <summary>
    /// The lookup is by name alone, so a sample must not be overloaded: GetMethod throws when two
    /// methods match.
    /// </summary>
    private static MethodBase Sample(string name) =>
        typeof(Samples).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!;

    private static HashSet<MethodBase> Found(string name, bool wholeTypes = false)
    {
        var found = new HashSet<MethodBase>();
        GenericInstantiations.Collect(Sample(name), found, wholeTypes);
        return found;
    }

    [Fact]
    public void Collect_ValueTypeList_FindsTheClosedConstructorAndAdd()
    {
        var found = Found(nameof(Samples.FillVectors));
        Assert.Contains(found, m => m.DeclaringType == typeof(List<Vector3>) && m.IsConstructor);
        Assert.Contains(found, m => m.DeclaringType == typeof(List<Vector3>) && m.Name == "Add");
    }

    [Fact]
    public void Collect_LinqOverValueTuple_FindsTheClosedGenericMethods()
    {
        var found = Found(nameof(Samples.SortByHeight));
        var orderBy = Assert.Single(found, m => m.Name == nameof(Enumerable.OrderBy));
        Assert.False(orderBy.ContainsGenericParameters);
        // The element type is the tuple and the key is a float, from x.At.Y. Tuple element names
        // are not part of the runtime type, so the unnamed tuple here equals the sample's named
        // one.
        Assert.Equal([typeof((string, Vector3)), typeof(float)], orderBy.GetGenericArguments());
        Assert.Contains(found, m => m.Name == nameof(Enumerable.ToList));
    }

    [Fact]
    public void Collect_NonGenericBody_FindsNothing() => Assert.Empty(Found(nameof(Samples.Plain)));

    /// <summary>
    /// Inside Open the call is Count of T, with T still Open's own parameter, so there is no
    /// concrete instantiation to collect.
    /// </summary>
    [Fact]
    public void Collect_OpenGenericMethod_LeavesItsOwnOpenCallsOut() =>
        Assert.DoesNotContain(Found(nameof(Samples.Open)), m => m.ContainsGenericParameters);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Collect_CreatedGenericObject_BringsItsWholeTypeOnlyWhenAsked(bool wholeTypes, bool expected)
    {
        // FillVectors never calls List<Vector3>.Clear; the whole type brings it.
        var found = Found(nameof(Samples.FillVectors), wholeTypes);
        Assert.Equal(expected, found.Any(m => m.DeclaringType == typeof(List<Vector3>) && m.Name == "Clear"));
    }

    /// <summary>
    /// Add on List&lt;&gt; is open through its declaring type although the method has no type
    /// parameters itself; Empty is open until MakeGenericMethod gives it int. Trim is not generic
    /// at all, and Type.EmptyTypes picks its overload without parameters.
    /// </summary>
    public static TheoryData<MethodBase, bool> ClosedGenericCases => new()
    {
        { typeof(List<Vector3>).GetMethod("Add")!, true },
        { typeof(List<string>).GetMethod("Add")!, true },
        { typeof(List<>).GetMethod("Add")!, false },
        { typeof(Enumerable).GetMethod(nameof(Enumerable.Empty))!, false },
        { typeof(Enumerable).GetMethod(nameof(Enumerable.Empty))!.MakeGenericMethod(typeof(int)), true },
        { typeof(string).GetMethod(nameof(string.Trim), Type.EmptyTypes)!, false },
    };

    [Theory]
    [MemberData(nameof(ClosedGenericCases))]
    public void IsClosedGeneric_Method_TrueOnlyForFullyClosedGenericCode(MethodBase method, bool expected) =>
        Assert.Equal(expected, GenericInstantiations.IsClosedGeneric(method));

    private static class Samples
    {
        public static int FillVectors()
        {
            // The initializer compiles to a constructor call followed by Add, so both closed
            // methods stand in this body.
            var list = new List<Vector3> { Vector3.One };
            list.Add(Vector3.UnitX);
            return list.Count;
        }

        public static List<string> SortByHeight(IEnumerable<(string Name, Vector3 At)> items) =>
            items.OrderBy(x => x.At.Y).Select(x => x.Name).ToList();

        /// <summary>
        /// Adding two ints needs no method call, which leaves Collect nothing to find.
        /// </summary>
        public static int Plain(int a, int b) => a + b;

        public static int Open<T>(IEnumerable<T> items) => items.Count();
    }
}
