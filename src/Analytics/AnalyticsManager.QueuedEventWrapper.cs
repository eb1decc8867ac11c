namespace Corvanth.Analytics;

public sealed partial class AnalyticsManager
{
    /// <summary>One held event: the action that publishes it on the streams of the manager that queued it.</summary>
    public sealed class QueuedEventWrapper
    {
        private readonly Action _action;

        public QueuedEventWrapper(Action action)
        {
            _action = action;
        }

        public void Send() => _action();
    }
}
