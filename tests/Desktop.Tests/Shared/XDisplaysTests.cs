/*
 * Checks how XDisplays judges X displays, using real files and sockets under /tmp. One test plants
 * a lock and a socket file for a display number and asks whether the number is free, first with an
 * owner that has ended and then with a live one. The other asks whether a socket is answered,
 * first one that is bound but not listening, then that of a running Xvfb. Both skip where the
 * platform or the display does not allow the check.
 */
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
        // The process id spreads parallel runs over 9000 to 9900, and the live case takes the next
        // number up, so the two cases of one run do not share files: process 12345 gives 9645 and
        // 9646.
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
        // An X lock file holds its owner's process id padded to ten characters, then a newline:
        // 1234 is written as six spaces and the digits.
        File.WriteAllText(lockFile, pid.ToString(CultureInfo.InvariantCulture).PadLeft(10) + "\n");
        File.WriteAllText(socket, "");
        try
        {
            Assert.Equal(serverGone, XDisplays.IsFree(n));
            // Asking about a dead server's display also deletes its two files; those of a live
            // owner must stay.
            Assert.Equal(!serverGone, File.Exists(lockFile));
            Assert.Equal(!serverGone, File.Exists(socket));
        }
        finally
        {
            File.Delete(lockFile);
            File.Delete(socket);
        }
    }
    [SkippableFact]
    public void Answers_ASocketFileNoServerServes_IsFalse_ARunningXvfb_IsTrue()
    {
        // A display taken as ready when its socket's file appeared let the game in before the server listened.
        Skip.IfNot(OperatingSystem.IsLinux(), "Xvfb runs on Linux only");
        var bound = Path.Combine(Path.GetTempPath(), "stackfire-x-" + Guid.NewGuid().ToString("N")[..8]);
        using (var notListening = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified))
        {
            // Bind alone creates the socket's file. Without Listen a connection is refused, so the
            // file exists but nothing answers.
            notListening.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(bound));
            try
            {
                Assert.True(File.Exists(bound));
                Assert.False(XDisplays.Answers(bound));
            }
            finally
            {
                File.Delete(bound);
            }
        }

        // Served, and still served after clients came and went: a server that reset when its last client left
        // turned away the next one for a moment.
        using var x = new XvfbServer();
        Skip.If(x.Display is null, x.Problem);
        // Display looks like ":97", and dropping the colon gives the socket name X97.
        for (var i = 0; i < 20; i++)
            Assert.True(XDisplays.Answers("/tmp/.X11-unix/X" + x.Display[1..]), $"connection {i + 1} was turned away");
    }
}
