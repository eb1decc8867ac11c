/*
 * Plants links, named pipes, folders and devices where the game expects its own files, then checks
 * that KeyValueStore and SafeFile replace or refuse them. Each test sets up its fixture in the
 * data folder, makes the call, and looks at both the planted path and the victim file that the
 * constructor writes in a folder elsewhere. Calls that could hang on a pipe or device run inside
 * SpecialFiles.WithoutBlocking. Tests that need such files skip themselves when SpecialFiles.Why
 * holds a reason.
 */
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;

namespace Stackfire.Engine.Tests.Saving;

/// <summary>
/// The data folder is outside input: links and pipes planted in it never make the game write outside it
/// or wait forever. Each fixture is what the fault runs planted; the outside file must keep its bytes.
/// </summary>
public sealed class SafeFileTests : IDisposable
{
    private readonly TestPlatform _data = new();
    /// <summary>
    /// The GUID gives each test its own folder, because xUnit builds a new instance of the class
    /// for each test.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "stackfire-tests", "outside-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = Log.Capture();

    public SafeFileTests()
    {
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Victim, "someone else's");
    }

    private string Victim => Path.Combine(_outside, "victim");

    public void Dispose()
    {
        _log.Dispose();
        _data.Dispose();
        // The delete must be recursive: besides the victim file, one test creates a subfolder
        // here.
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// Saved values start with the UTF-8 byte order mark, so "250" is expected as EF BB BF 32 35
    /// 30. The tests compare raw bytes because File.ReadAllText drops the mark and would hide its
    /// absence.
    /// </summary>
    private static byte[] Bom(string text) => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)];

    /// <summary>
    /// The four cases are an existing file, a missing file, a file whose parent folder is missing,
    /// and a folder. A write that followed the link would change the first, create the second and
    /// fail on the other two.
    /// </summary>
    public static TheoryData<string> LinkTargets => ["victim", "missing", "missing-folder/file", "folder"];

    [SkippableTheory]
    [MemberData(nameof(LinkTargets))]
    public void Save_LinkAtTheKey_IsReplacedByTheFile_NothingOutsideIsWritten(string target)
    {
        Skip.If(SpecialFiles.Why is not null, SpecialFiles.Why);
        // Created for every case, not just the "folder" one, so that the listing expected below is
        // the same for all four targets.
        Directory.CreateDirectory(Path.Combine(_outside, "folder"));
        SpecialFiles.Link(_data.File("player_coin_count"), Path.Combine(_outside, target));

        KeyValueStore.Save("player_coin_count", 250);

        Assert.Equal(FileKind.Regular, SafeFile.KindOf(_data.File("player_coin_count")));
        Assert.Equal(Bom("250"), File.ReadAllBytes(_data.File("player_coin_count")));
        Assert.Equal("someone else's", File.ReadAllText(Victim));
        // A link followed to "missing" would show up here as an extra entry. Sorting is needed
        // because the file system promises no order.
        Assert.Equal(["folder", "victim"], Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(_log.Texts(LogLevel.Warning));
    }

    [SkippableFact]
    public void Save_LinksAtTheOldFixedTemporaryNames_AreNotWrittenThrough()
    {
        Skip.If(SpecialFiles.Why is not null, SpecialFiles.Why);
        string[] keys = ["game_level_index", "player_coin_count", "castle_state", "game_sound_on", "game_vibration_on"];
        // These names are the key plus the suffix, with no process id or counter in them. A save
        // that opened its temporary file under such a name would write through the link into the
        // victim.
        foreach (var key in keys)
            SpecialFiles.Link(_data.File(key + SafeFile.TempSuffix), Victim);

        foreach (var key in keys)
            KeyValueStore.Save(key, 1);

        Assert.Equal("someone else's", File.ReadAllText(Victim));
        Assert.All(keys, k => Assert.Equal(Bom("1"), File.ReadAllBytes(_data.File(k))));
    }

    [SkippableFact]
    public void Load_LinkAtTheKey_IsNotFollowed()
    {
        Skip.If(SpecialFiles.Why is not null, SpecialFiles.Why);
        // The victim holds a well-formed value so that the three outcomes differ: 9999 if the link
        // were followed, 5 (the default) if the key counted as missing, and 0 for a link that is
        // refused.
        File.WriteAllBytes(Victim, Bom("9999"));
        SpecialFiles.Link(_data.File("player_coin_count"), Victim);

        Assert.Equal(0, KeyValueStore.Load("player_coin_count", 5));
        Assert.Contains("symbolic link", Assert.Single(_log.Texts(LogLevel.Error)), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void LoadAndSave_NamedPipeAtTheKey_NeitherBlocks_TheSaveReplacesIt()
    {
        Skip.If(SpecialFiles.Why is not null, SpecialFiles.Why);
        SpecialFiles.MakeFifo(_data.File("game_level_index"));

        // Opening a pipe for reading normally waits until a writer appears, so a mistake here
        // would hang the test run. The log lines checked afterwards are the ones this helper
        // returns.
        var lines = SpecialFiles.WithoutBlocking(() =>
        {
            Assert.Equal(0, KeyValueStore.Load("game_level_index", 3));
            KeyValueStore.Save("game_level_index", 4);
        });

        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("named pipe", StringComparison.Ordinal));
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(_data.File("game_level_index")));
        Assert.Equal(Bom("4"), File.ReadAllBytes(_data.File("game_level_index")));
    }

    [SkippableTheory]
    [InlineData("link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("device")]
    public void Append_AnythingButARegularFile_IsRefusedWithoutWritingOrBlocking(string kind)
    {
        Skip.If(SpecialFiles.Why is not null, SpecialFiles.Why);
        var path = _data.File("events");
        switch (kind)
        {
            case "link": SpecialFiles.Link(path, Victim); break;
            case "fifo": SpecialFiles.MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            // Nothing is planted for this case; the path itself is swapped. On Linux each write to
            // /dev/full fails with "no space left", so the IsRefusal check below tells a refusal
            // from a write that was tried and failed.
            case "device": path = "/dev/full"; break;
        }

        SpecialFiles.WithoutBlocking(() =>
        {
            var error = Assert.Throws<SafeFileException>(() => SafeFile.Append(path, [1, 2, 3]));
            Assert.True(error.IsRefusal, error.Message);
        });

        Assert.Equal("someone else's", File.ReadAllText(Victim));
    }

    [SkippableTheory]
    [InlineData("link", "symbolic link")]
    [InlineData("fifo", "named pipe")]
    [InlineData("folder", "folder")]
    [InlineData("device", "named pipe, device")]
    public void ReadAll_AnythingButARegularFile_IsRefusedWithoutBlocking(string kind, string said)
    {
        Skip.If(SpecialFiles.Why is not null, SpecialFiles.Why);
        var path = _data.File("value");
        switch (kind)
        {
            case "link": SpecialFiles.Link(path, Victim); break;
            case "fifo": SpecialFiles.MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            // Reading /dev/zero never reaches an end, so code that read until end of file would
            // not return.
            case "device": path = "/dev/zero"; break;
        }

        SpecialFiles.WithoutBlocking(() =>
            Assert.Contains(said, Assert.Throws<SafeFileException>(() => SafeFile.ReadAll(path, 100)).Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Append_RegularFile_AddsAtTheEnd_CreatingItWhenMissing()
    {
        SafeFile.Append(_data.File("events"), "a\n"u8);
        SafeFile.Append(_data.File("events"), "b\n"u8);

        Assert.Equal("a\nb\n", File.ReadAllText(_data.File("events")));
    }

    [Fact]
    public void Replace_TwoWritersOnOneFile_NeverCollideOnATemporaryName()
    {
        // Two games on one folder used the same temporary name, so one write failed now and then.
        var path = _data.File("game_sound_on");
        var failures = 0;
        // Four writers make 200 replacements each, 800 in all on one path. Writers 0 and 2 write
        // "true", 1 and 3 write "false".
        Parallel.For(0, 4, writer =>
        {
            for (var i = 0; i < 200; i++)
            {
                try
                {
                    SafeFile.Replace(path, Bom(writer % 2 == 0 ? "true" : "false"));
                }
                catch (IOException)
                {
                    // Several threads count here, so a plain increment could lose failures.
                    // Exceptions of other types are not counted: they escape the loop and fail the
                    // test.
                    Interlocked.Increment(ref failures);
                }
            }
        });

        Assert.Equal(0, failures);
        // Either writer may come last, but the content must be one whole value; ReadAllText has
        // already dropped the byte order mark.
        Assert.Contains(File.ReadAllText(path), new[] { "true", "false" });
        Assert.Equal(["game_sound_on"], _data.FileNames());
    }

    [SkippableFact]
    public void EnsureFolder_LinkInThePlaceOfTheFolder_IsRefused()
    {
        Skip.If(SpecialFiles.Why is not null, SpecialFiles.Why);
        // The link leads to a folder that exists, so a check that followed it would find a valid
        // folder. The refusal shows that the link itself is examined.
        SpecialFiles.Link(_data.File("Screenshots"), _outside);

        Assert.True(Assert.Throws<SafeFileException>(() => SafeFile.EnsureFolder(_data.File("Screenshots"))).IsRefusal);
        SafeFile.EnsureFolder(_data.File("new/nested"));
        Assert.Equal(FileKind.Directory, SafeFile.KindOf(_data.File("new/nested")));
    }

    [Fact]
    public void EnsureFolder_FileInThePlaceOfTheFolder_IsRefusedSayingSo_AndTheFileStays()
    {
        File.WriteAllText(_data.File("Screenshots"), "mine");

        var refused = Assert.Throws<SafeFileException>(() => SafeFile.EnsureFolder(_data.File("Screenshots")));

        Assert.True(refused.IsRefusal);
        Assert.Equal("a file stands in the folder's place", refused.Reason);
        Assert.Equal("mine", File.ReadAllText(_data.File("Screenshots")));
    }
}
