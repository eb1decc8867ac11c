/*
 * Runs ContentChecker.CheckAll over small content trees written to a temporary assets folder and
 * compares the faults it returns. WriteSoundContent lays down a tree that gives no faults; tests
 * that break one thing in it can then demand exactly one fault, or look for a particular one. The
 * last test writes its own tree with many faults and pins their order. Since xUnit creates a new
 * instance for each test case, no test sees another's files.
 */
using Stackfire.Engine.Content;

namespace Stackfire.Engine.Tests.Content;

public sealed class ContentCheckerTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// These files depend on each other: the build list names Start, Start.json's Spawn field names
    /// the template Things/T, and that template must exist. Anything added here must itself be free
    /// of faults, or the Assert.Single calls in other tests will count it too.
    /// </summary>
    private void WriteSoundContent()
    {
        _assets.Write("Scenes/BuildList.json", """{ "scenes": ["Start"] }""");
        _assets.Write("Scenes/Start.json", """{ "objects": [ { "name": "A", "components": [ { "type": "BindProbe", "fields": { "Spawn": "Things/T" } } ] } ] }""");
        _assets.Template("Things/T", """{ "name": "T" }""");
        _assets.Write("Resources/Corvanth/S.json", """{ "type": "ProbeSettings", "fields": { "Speed": 1 } }""");
        _assets.WriteBytes("Resources/Sounds/Hit.wav", TempAssets.Wav());
        // A file with no extension among the resources must not produce a fault, so the clean
        // result covers skipped files as well.
        _assets.Write("Resources/Fonts/LICENSE", "not content the check reads");
    }

    [Fact]
    public void CheckAll_SoundContent_HasNoFaults()
    {
        WriteSoundContent();

        Assert.Empty(ContentChecker.CheckAll(_assets.Folder));
    }

    /// <summary>
    /// The first sample lacks the RIFF marker altogether. The second gets past the RIFF, WAVE and
    /// fmt markers and then ends, so a different problem is reported.
    /// </summary>
    [Theory]
    [InlineData("not a sound at all", "the file is not a RIFF/WAVE file")]
    [InlineData("RIFF\0\0\0\0WAVEfmt \u0010\0\0\0\u0001\0\u0001\0@\u001f\0\0\u0080>\0\0\u0002\0\u0010\0", "the file has no data chunk")]
    public void CheckAll_SoundTheGameCannotDecode_IsAFaultNamingTheFile(string bytes, string problem)
    {
        WriteSoundContent();
        _assets.WriteBytes("Resources/Sounds/Shot.wav", System.Text.Encoding.Latin1.GetBytes(bytes));

        var fault = Assert.Single(ContentChecker.CheckAll(_assets.Folder));

        Assert.Equal("Resources/Sounds/Shot.wav", fault.File);
        Assert.Equal("expected a sound the game can play: " + problem, fault.Problem);
    }

    [Fact]
    public void CheckAll_DecoderForAnExtension_JudgesEveryFileOfIt()
    {
        WriteSoundContent();
        _assets.WriteBytes("Resources/Icons/Good.png", [1]);
        _assets.WriteBytes("Resources/Icons/Bad.png", [2]);
        // A decoder returns null for a file it accepts and the problem text for one it refuses.
        // Good.png holds the byte 1 and gives null; Bad.png holds 2 and gives the one expected
        // fault.
        var decoders = new Dictionary<string, Func<byte[], string?>> { [".png"] = b => b[0] == 1 ? null : "expected a picture" };

        var fault = Assert.Single(ContentChecker.CheckAll(_assets.Folder, decoders));

        Assert.Equal(("Resources/Icons/Bad.png", "expected a picture"), (fault.File, fault.Problem));
    }

    [Fact]
    public void CheckAll_NoAssetsFolder_IsAFault()
    {
        var missing = Path.Combine(_assets.Folder, "nothing-here");

        var fault = Assert.Single(ContentChecker.CheckAll(missing));

        // With no assets folder to be relative to, the fault carries the path exactly as it was
        // passed in.
        Assert.Equal(missing, fault.File);
        Assert.Contains("found no folder there", fault.Problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Scenes")]
    [InlineData("Resources")]
    public void CheckAll_NoScenesOrResourcesFolder_IsAFault(string folder)
    {
        WriteSoundContent();
        Directory.Delete(Path.Combine(_assets.Folder, folder), recursive: true);

        var faults = ContentChecker.CheckAll(_assets.Folder);

        // The missing folder is looked for among the faults instead of being the only one, because
        // deleting a folder can break other things: without Resources, the scene's Spawn reference
        // has no template either.
        Assert.Contains(faults, f => f.File == folder + "/");
    }

    [SkippableFact]
    public void CheckAll_FifoInATemplatesPlace_IsAFaultAndTheCheckEnds()
    {
        Skip.IfNot(SpecialFiles.Why is null, SpecialFiles.Why);
        WriteSoundContent();
        File.Delete(Path.Combine(_assets.Folder, "Resources", "Things", "T.json"));
        SpecialFiles.MakeFifo(Path.Combine(_assets.Folder, "Resources", "Things", "T.json"));

        // Opening a FIFO for reading normally blocks until a writer appears, and none ever does
        // here. The check runs on a task so that the wait can give up after 30 seconds.
        var check = Task.Run(() => ContentChecker.CheckAll(_assets.Folder));
        Assert.True(check.Wait(TimeSpan.FromSeconds(30)), "the check is still blocked on the FIFO");

        // Assert.All passes on an empty list, so this line is what proves a fault was found. The
        // number is left open, as the template is both a file in Resources and the target of
        // Spawn.
        Assert.NotEmpty(check.Result);
        Assert.All(check.Result, f => Assert.Equal(("Resources/Things/T.json", "expected a regular file, found a special file (a FIFO, a device or a socket)"), (f.File, f.Problem)));
    }

    [Fact]
    public void CheckAll_SeveralFaults_ListsEveryOneWithItsPlace()
    {
        _assets.Write("Scenes/BuildList.json", """{ "scenes": ["Start", "Missing"] }""");
        _assets.Write("Scenes/Start.json", """
            { "objects": [ { "name": "A", "components": [
                { "type": "BindProbe", "fields": { "Count": "x", "Nope": 1, "Target": "A/Ghost" } },
                { "type": "Ghostly" } ] } ] }
            """);
        _assets.Write("Resources/Broken.json", "{ \"object\": ");
        _assets.Write("Resources/Corvanth/S.json", """{ "type": "ProbeSettings", "fields": { "Speed": true } }""");
        _assets.Write("Resources/Odd.json", """{ "something": 1 }""");

        var faults = ContentChecker.CheckAll(_assets.Folder);

        // Problem texts are dropped, but order counts in the comparison. Scene faults come before
        // resource faults, and the unknown type Ghostly comes before BindProbe's field faults
        // although it stands second in the file. The index in scenes[1] is zero-based and so
        // points at "Missing".
        var places = faults.Select(f => (f.File, f.ObjectPath, f.Component, f.Field)).ToList();
        Assert.Equal(
            [
                ("Scenes/BuildList.json", null, null, "scenes[1]"),
                ("Scenes/Start.json", "A", "Ghostly", "type"),
                ("Scenes/Start.json", "A", "BindProbe", "Count"),
                ("Scenes/Start.json", "A", "BindProbe", "Nope"),
                ("Scenes/Start.json", "A", "BindProbe", "Target"),
                ("Resources/Broken.json", null, null, null),
                ("Resources/Corvanth/S.json", null, "ProbeSettings", "Speed"),
                ("Resources/Odd.json", null, null, null),
            ],
            places);
    }
}
