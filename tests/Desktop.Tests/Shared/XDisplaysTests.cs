using System.Diagnostics;
using System.Globalization;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Shared;

public sealed class XDisplaysTests
{
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void IsFree_ALockOfAServerThatIsGone_IsClearedAndFree_ALiveOneIsNot(bool serverGone)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Directory.Exists("/tmp/.X11-unix"), "X display files live in /tmp/.X11-unix on Linux");
        var n = 9000 + Environment.ProcessId % 900 + (serverGone ? 0 : 1);
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        Skip.If(File.Exists(lockFile) || File.Exists(socket), $"display {n} is in use here");
        int pid;
        if (serverGone)
        {
            using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
            ended.WaitForExit();
            pid = ended.Id;
        }
        else
        {
            pid = Environment.ProcessId;
        }
        File.WriteAllText(lockFile, pid.ToString(CultureInfo.InvariantCulture).PadLeft(10) + "\n");
        File.WriteAllText(socket, "");
        try
        {
            Assert.Equal(serverGone, XDisplays.IsFree(n));
            Assert.Equal(!serverGone, File.Exists(lockFile));
            Assert.Equal(!serverGone, File.Exists(socket));
        }
        finally
        {
            File.Delete(lockFile);
            File.Delete(socket);
        }
    }
}
