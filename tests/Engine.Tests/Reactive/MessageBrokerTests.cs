/*
 * Checks that MessageBroker delivers a published message only to the receivers of its type that
 * are subscribed at that moment. Each test gets its own broker from xUnit's new instance, so no
 * subscription carries over; only the last test touches the shared Default.
 */
using R3;
using Stackfire.Engine.Reactive;

namespace Stackfire.Engine.Tests.Reactive;

public sealed class MessageBrokerTests : IDisposable
{
    private readonly MessageBroker _broker = new();

    public void Dispose() => _broker.Dispose();

    private sealed record LevelStarted(int Level);

    private sealed record CoinsChanged(int Coins);

    [Fact]
    public void Publish_ReachesReceiversOfThatTypeOnly()
    {
        var levels = new List<int>();
        var coins = new List<int>();
        using var a = _broker.Receive<LevelStarted>().Subscribe(m => levels.Add(m.Level));
        using var b = _broker.Receive<CoinsChanged>().Subscribe(m => coins.Add(m.Coins));

        // The two types are published in turn, so a mix-up between the streams or a changed order
        // would show in the lists.
        _broker.Publish(new LevelStarted(3));
        _broker.Publish(new CoinsChanged(250));
        _broker.Publish(new LevelStarted(4));

        Assert.Equal([3, 4], levels);
        Assert.Equal([250], coins);
    }

    [Fact]
    public void Receive_AfterAPublish_ReplaysNothing()
    {
        _broker.Publish(new LevelStarted(1)); // no receiver yet: dropped
        var levels = new List<int>();

        using var _ = _broker.Receive<LevelStarted>().Subscribe(m => levels.Add(m.Level));
        _broker.Publish(new LevelStarted(2));

        Assert.Equal([2], levels);
    }

    [Fact]
    public void DisposedSubscription_StopsReceiving()
    {
        var count = 0;
        var subscription = _broker.Receive<LevelStarted>().Subscribe(_ => count++);
        _broker.Publish(new LevelStarted(1));

        // Only this subscription ends; the broker stays usable, and the next publish simply finds
        // no receiver.
        subscription.Dispose();
        _broker.Publish(new LevelStarted(2));

        Assert.Equal(1, count);
    }

    [Fact]
    public void Default_IsOneSharedBroker()
    {
        // Sender and receiver can meet through Default only if every read gives the same instance.
        Assert.Same(MessageBroker.Default, MessageBroker.Default);
        Assert.IsType<MessageBroker>(MessageBroker.Default);
    }
}
