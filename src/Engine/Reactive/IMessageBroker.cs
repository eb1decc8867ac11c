using R3;

namespace Stackfire.Engine.Reactive;

/// <summary>Publishes messages by type to whoever receives that type; delivery is synchronous and replays nothing.</summary>
public interface IMessageBroker
{
    /// <summary>Delivers <paramref name="message"/> to every current receiver of <typeparamref name="T"/>.</summary>
    void Publish<T>(T message);

    /// <summary>The stream of messages published as <typeparamref name="T"/> from now on.</summary>
    Observable<T> Receive<T>();
}
