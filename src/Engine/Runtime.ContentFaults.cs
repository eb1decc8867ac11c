using Stackfire.Engine.Content;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// The first content fault met while the game ran (a scene or template that does not load, a resource path
    /// that names nothing, a value a component refuses), or null. Content is data the game cannot do without: the
    /// hosts end the run on it and show the message, where the game would otherwise go on without a level.
    /// </summary>
    public ContentException? ContentFault { get; private set; }

    /// <summary>Records <paramref name="fault"/> as the run's content fault unless an earlier one is recorded.</summary>
    public void ReportContentFault(ContentException fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        ContentFault ??= fault;
    }

    /// <summary>
    /// For <see cref="Scenes.Guard"/>, which logs a failed call and goes on: when <paramref name="failure"/> is (or
    /// wraps) a content fault, it is recorded on this thread's runtime, so that the run ends on it instead of going
    /// on stuck.
    /// </summary>
    internal static void NoteFailure(Exception failure)
    {
        for (var ex = failure; ex is not null; ex = ex.InnerException)
        {
            if (ex is ContentException content)
            {
                t_current?.ReportContentFault(content);
                return;
            }
        }
    }
}
