using Stackfire.Desktop.CommandLine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Tracing;

namespace Stackfire.Desktop.Hosting;

/// <summary>The state trace of a run (<c>--trace-state</c>).</summary>
internal sealed class RunTrace : IDisposable
{
    private readonly StateTraceWriter _writer;

    private RunTrace(StateTraceWriter writer) => _writer = writer;

    /// <summary>The trace the command line asks for, or null; a file that cannot be created is an <see cref="IOException"/> naming it.</summary>
    public static RunTrace? Open(LaunchOptions options)
    {
        if (options.TraceState is not { } path)
            return null;
        try
        {
            return new RunTrace(new StateTraceWriter(path, options.TraceEvery));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write the state trace '{path}': {ex.Message}", ex);
        }
    }

    /// <summary>True when the frame just run is one the trace writes.</summary>
    public bool IsDue(long frame) => _writer.IsDue(frame);

    public void Write(in StateDigest digest) => _writer.Write(digest);

    public void Dispose()
    {
        _writer.Dispose();
        Log.Info($"State trace: {_writer.Lines} frame(s) in {_writer.Path}");
    }
}
