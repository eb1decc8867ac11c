/*
 * Exercises registration and lookup of services by type, and the set of kept objects, on a new
 * ServiceLocator for each test. xUnit builds the class anew per test, so no registration carries
 * over. Log capture begins with the fields and ends in Dispose, and the tests compare the captured
 * warnings as whole lists, so an extra or reworded warning fails them.
 */
using Corvanth.Lite.AntiPattern;
using Corvanth.Lite.Utils;
using Stackfire.Engine.Logging;

namespace Stackfire.Framework.Tests.AntiPattern;

public sealed class ServiceLocatorTests : IDisposable
{
    private readonly LogCapture _log = Log.Capture();
    private readonly ServiceLocator _locator = new();

    public void Dispose() => _log.Dispose();

    private interface IShape;

    private sealed class Square : IShape;

    [Fact]
    public void TryGetService_Unregistered_WarnsWithFullNameAndReturnsFalseAndNull()
    {
        Assert.False(_locator.TryGetService<ISaveSystem>(out var service));
        Assert.Null(service);
        Assert.Equal(["Service of type Corvanth.Lite.Utils.ISaveSystem not found!"], _log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void RegisterService_Twice_WarnsAndKeepsTheFirst()
    {
        var first = new Square();
        _locator.RegisterService(first);
        _locator.RegisterService(new Square());

        Assert.True(_locator.TryGetService<Square>(out var found));
        Assert.Same(first, found);
        Assert.Equal(["Service of type " + typeof(Square).FullName + " already registered!"], _log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Lookup_IsByTheTypeWrittenAtRegistration()
    {
        // The written type argument makes IShape the key. Left to inference it would be Square,
        // and both lookups below would give the opposite result.
        _locator.RegisterService<IShape>(new Square());

        Assert.True(_locator.TryGetService<IShape>(out _));
        Assert.False(_locator.TryGetService<Square>(out _));
    }

    [Fact]
    public void RegisterService_Null_IsStoredAndFound()
    {
        // A stored null counts as a registration, so the returned bool, not the service, tells
        // whether the type is known.
        _locator.RegisterService<IShape?>(null);
        Assert.True(_locator.TryGetService<IShape?>(out var found));
        Assert.Null(found);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Indestructible_NoDuplicates_RemoveIsSilentWhenAbsent()
    {
        var kept = new object();
        _locator.AddToIndestructible(kept);
        _locator.AddToIndestructible(kept);
        _locator.RemoveFromNonDestroyable(kept);
        // Added twice and removed once: were the object listed twice, it would still be kept here.
        Assert.False(_locator.IsKept(kept));
        _locator.RemoveFromNonDestroyable(kept);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Instance_IsOneLocator()
    {
        Assert.Same(ServiceLocator.Instance, ServiceLocator.Instance);
    }
}
