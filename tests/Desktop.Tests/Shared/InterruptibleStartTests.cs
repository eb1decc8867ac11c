using System.Diagnostics;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Shared;

/// <summary>
/// The window tests end the game with Ctrl+C. Started from a parent that ignores SIGINT (a shell's background job),
/// a child started the ordinary way ignores it too, and those tests waited for a game that never saw the signal; one
/// started through <see cref="InterruptibleStart"/> has SIGINT back at its default.
/// </summary>
public sealed class InterruptibleStartTests
{
    [SkippableTheory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ChildOfAParentIgnoringSigint_IgnoresIt_OnlyWhenNotStartedInterruptibly(bool interruptible, bool ignored)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signal dispositions are read from /proc");
        // The parent: a shell that ignores SIGINT and then runs, in its own place, the start given to it.
        var child = interruptible ? InterruptibleStart.For("cat") : new ProcessStartInfo("cat");
        var start = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", "trap '' INT; exec \"$@\"", "sh", child.FileName })
            start.ArgumentList.Add(a);
        foreach (var a in child.ArgumentList)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("/proc/self/status");
        using var process = Process.Start(start)!;
        var status = process.StandardOutput.ReadToEnd();
        process.WaitForExit();

        var mask = status.Split('\n').Single(l => l.StartsWith("SigIgn:", StringComparison.Ordinal))["SigIgn:".Length..].Trim();
        Assert.Equal(ignored, (Convert.ToUInt64(mask, 16) & (1UL << (2 - 1))) != 0);
    }
}
