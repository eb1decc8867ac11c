/*
 * Puts regular files, links, FIFOs, folders and oversized files under a temporary Resources folder
 * and reads them through ContentFiles. Reads that should succeed are called directly; those that
 * should fail go through Refused, which bounds the wait and hands back the ContentException whose
 * Fault the test inspects. A second temporary folder outside the assets serves as the target for
 * links that lead out.
 */
using Stackfire.Engine.Content;

namespace Stackfire.Engine.Tests.Content;

/// <summary>
/// Content files are outside input: only regular files inside the assets folder are read, whatever stands in
/// a file's place (a FIFO, a device, a folder, a link out of the folder, a huge file), and every refusal is a
/// content fault naming the file.
/// </summary>
public sealed class ContentFilesTests : IDisposable
{
    private readonly TempAssets _assets = new();
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running at the same time cannot
    /// delete each other's link targets.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "stackfire-outside-" + Guid.NewGuid().ToString("N"));

    public ContentFilesTests() => Directory.CreateDirectory(_outside);

    public void Dispose()
    {
        _assets.Dispose();
        // The delete is recursive because a test may leave secret.json here, and deleting a folder
        // that is not empty would throw.
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// Tests write to this path without creating the folder, so they rely on TempAssets having made
    /// Resources already.
    /// </summary>
    private string InResources(string name) => Path.Combine(_assets.Folder, "Resources", name);

    /// <summary>The read, on a thread of its own, so that a read that blocks fails the test instead of hanging the run.</summary>
    private static ContentException Refused(string file)
    {
        // The root is read on the test's own thread and set again inside the task, so the read is
        // judged against the same assets folder.
        var root = Resources.Root;
        var read = Task.Run(() =>
        {
            using var _ = Resources.UseRoot(root);
            // Record.Exception returns the exception as a value, so Wait does not throw it wrapped
            // in an AggregateException. If the read succeeds the value is null and the type check
            // below fails the test.
            return Record.Exception(() => ContentFiles.ReadAllBytes(file));
        });
        Assert.True(read.Wait(TimeSpan.FromSeconds(30)), $"reading {file} is still blocked");
        // IsType accepts only ContentException itself, so an IOException that slips through
        // unconverted fails here.
        return Assert.IsType<ContentException>(read.Result);
    }

    [Fact]
    public void ReadAllText_RegularFile_GivesTheTextWithoutTheByteOrderMark()
    {
        // This encoding puts a byte order mark ahead of the text. If the reader kept it, the
        // result would begin with U+FEFF and differ; the é also shows that the bytes are decoded
        // as UTF-8.
        File.WriteAllText(InResources("a.json"), "{ \"x\": \"é\" }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal("{ \"x\": \"é\" }", ContentFiles.ReadAllText(InResources("a.json")));
    }

    [SkippableFact]
    public void ReadAllBytes_LinkToAFileInsideTheFolder_IsRead()
    {
        Skip.IfNot(SpecialFiles.Why is null, SpecialFiles.Why);
        File.WriteAllText(InResources("real.json"), "{}");
        // A link is not refused for being a link; what matters is where it leads.
        File.CreateSymbolicLink(InResources("alias.json"), InResources("real.json"));

        Assert.Equal("{}"u8.ToArray(), ContentFiles.ReadAllBytes(InResources("alias.json")));
    }

    [SkippableFact]
    public void ReadAllBytes_LinkLeadingOutOfTheFolder_IsRefusedNamingTheFileAndTheTarget()
    {
        Skip.IfNot(SpecialFiles.Why is null, SpecialFiles.Why);
        var secret = Path.Combine(_outside, "secret.json");
        File.WriteAllText(secret, "{}");
        File.CreateSymbolicLink(InResources("Level.json"), secret);
        // Here the link is a parent folder and the last part of the path is an ordinary file, so
        // looking only at the final file for a link would miss it. The fault still names the path
        // inside the assets folder.
        Directory.CreateSymbolicLink(InResources("Linked"), _outside);

        var direct = Refused(InResources("Level.json"));
        var throughFolder = Refused(Path.Combine(InResources("Linked"), "secret.json"));

        Assert.Equal("Resources/Level.json", direct.Fault.File);
        Assert.Contains("outside", direct.Fault.Problem, StringComparison.Ordinal);
        Assert.Contains(secret, direct.Fault.Problem, StringComparison.Ordinal);
        Assert.Equal("Resources/Linked/secret.json", throughFolder.Fault.File);
    }

    [SkippableFact]
    public void ReadAllBytes_FifoInAFilesPlace_IsRefusedWithoutWaitingForAWriter()
    {
        Skip.IfNot(SpecialFiles.Why is null, SpecialFiles.Why);
        SpecialFiles.MakeFifo(InResources("Level.json"));

        var fault = Refused(InResources("Level.json")).Fault;

        Assert.Equal(("Resources/Level.json", "expected a regular file, found a special file (a FIFO, a device or a socket)"), (fault.File, fault.Problem));
    }

    /// <summary>
    /// The two devices behave differently when read: /dev/zero never ends, while /dev/null ends at
    /// once like an empty file. Both must be refused for their kind.
    /// </summary>
    [SkippableTheory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/null")]
    public void ReadAllBytes_Device_IsRefusedWithoutReadingIt(string device)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists(device), "devices are tested on Linux");

        Assert.Equal("expected a regular file, found a special file (a FIFO, a device or a socket)", Refused(device).Fault.Problem);
    }

    [SkippableFact]
    public void ReadAllBytes_LinkToADeviceInsideTheFolder_IsRefusedAsOutside()
    {
        Skip.IfNot(SpecialFiles.Why is null, SpecialFiles.Why);
        // The same kind of device reached through a link is reported by where the link leads, not
        // as a special file, which fixes which of the two problems is named.
        File.CreateSymbolicLink(InResources("Zero.json"), "/dev/zero");

        Assert.Contains("found a link to /dev/zero, which is outside it", Refused(InResources("Zero.json")).Fault.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadAllBytes_FolderInAFilesPlace_IsRefused()
    {
        Directory.CreateDirectory(InResources("Level.json"));

        Assert.Contains("folder", Refused(InResources("Level.json")).Fault.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadAllBytes_FileOverTheLimit_IsRefusedBySizeBeforeBeingRead()
    {
        // SetLength makes the file one byte longer than the limit without writing any content, and
        // the using block closes it before the read starts.
        using (var stream = File.Create(InResources("Huge.json")))
            stream.SetLength(ContentFiles.MaxBytes + 1);

        var fault = Refused(InResources("Huge.json")).Fault;

        Assert.Equal("Resources/Huge.json", fault.File);
        // The limit is spelled out here while the file's size follows MaxBytes, so a changed limit
        // needs a change here too.
        Assert.StartsWith("expected a file of at most 128 MiB", fault.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadAllBytes_NoFile_IsAContentFaultNamingIt()
    {
        var fault = Refused(InResources("Missing.json")).Fault;

        Assert.Equal("Resources/Missing.json", fault.File);
        Assert.StartsWith("expected a readable file", fault.Problem, StringComparison.Ordinal);
    }
}
