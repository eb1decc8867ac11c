/*
 * Routes messages through a table of subjects keyed by the type argument T, not the message's
 * run-time type. Receive creates a missing subject, Publish only looks one up, and Dispose empties
 * the table and ends the subjects. The lock guards the table and the disposed flag.
 */
using R3;

namespace Stackfire.Engine.Reactive;

/// <summary>The message broker: one subject per message type, made on first use.</summary>
public sealed class MessageBroker : IMessageBroker, IDisposable
{
    private readonly Dictionary<Type, object> _subjects = [];
    private readonly object _gate = new();
    private bool _disposed;

    /// <summary>The broker the whole application shares.</summary>
    public static IMessageBroker Default { get; } = new MessageBroker();

    public void Publish<T>(T message)
    {
        Subject<T>? subject;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // No entry means Receive was never called for T, so the message is dropped without
            // creating a subject.
            if (!_subjects.TryGetValue(typeof(T), out var found))
                return;
            subject = (Subject<T>)found;
        }
        // Delivered outside the lock, so handlers do not hold up other threads using the broker.
        subject.OnNext(message);
    }

    public Observable<T> Receive<T>()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_subjects.TryGetValue(typeof(T), out var found))
            {
                found = new Subject<T>();
                _subjects[typeof(T)] = found;
            }
            return ((Subject<T>)found).AsObservable();
        }
    }

    /// <summary>Completes every stream and refuses further use.</summary>
    public void Dispose()
    {
        object[] subjects;
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            // Copied before the table is cleared, so the subjects can be disposed after the lock
            // is released.
            subjects = [.. _subjects.Values];
            _subjects.Clear();
        }
        foreach (var s in subjects)
            ((IDisposable)s).Dispose();
    }
}
