using System.Numerics;
using Stackfire.Engine.Content;
using Stackfire.Engine.Tests.Content;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Regression;

/// <summary>
/// An integer beyond 64 bits in a content file (the JSON reader hands it over as a BigInteger) used to
/// escape the loader as an OverflowException or InvalidCastException; it is a content fault like any
/// other out-of-range value, and a float field takes it as the nearest float.
/// </summary>
public sealed class HugeIntegerInContentTests : IDisposable
{
    private const string Huge = "123456789012345678901234567890";

    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose() => _runtime.Dispose();

    private BindProbe Make(string objectJson) =>
        _runtime.Instantiate(ObjectTemplate.Parse("{ \"object\": " + objectJson + " }", "huge.json"), Vector3.Zero, Quaternion.Identity)
            .GetComponent<BindProbe>()!;

    private static string Probe(string field) =>
        "{ \"name\": \"Root\", \"components\": [ { \"type\": \"BindProbe\", \"fields\": { \"" + field + "\": " + Huge + " } } ] }";

    [Theory]
    [InlineData("Count", "out of range")]
    [InlineData("Mode", "out of range")]
    public void HugeInteger_InAnIntegerOrEnumField_IsAContentFaultNamingTheField(string field, string problem)
    {
        var error = Assert.Throws<ContentException>(() => Make(Probe(field)));

        Assert.StartsWith("huge.json: object 'Root', component BindProbe, field '" + field + "'", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void HugeInteger_InAFloatField_LoadsAsTheNearestFloat()
    {
        Assert.Equal(1.2345679e29f, Make(Probe("Speed")).Speed);
    }

    [Fact]
    public void HugeInteger_AsALayer_IsAContentFault()
    {
        var error = Assert.Throws<ContentException>(() => Make("{ \"name\": \"Root\", \"layer\": " + Huge + " }"));

        Assert.StartsWith("huge.json: object 'Root', field 'layer'", error.Message, StringComparison.Ordinal);
    }
}
