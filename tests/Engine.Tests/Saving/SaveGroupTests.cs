/*
 * Tests groups of saves by imitating crashes: the data folder is copied at chosen moments, and
 * each copy is then opened through a second TestPlatform, as a new start would open it.
 * CopyAfterEveryChange takes the copies through the SafeFile.AfterChange hook, CopyOf takes a
 * single one, and StartIn reads back the three keys coins, level and sound. The later tests skip
 * the crash and write journal or temporary files by hand into a FreshFolder, then let a start deal
 * with them. The hook and the open groups are static state, so Dispose has to clear both before
 * the next test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Saving;

/// <summary>
/// Keys written together (in one frame, or in a group opened across frames) are kept all or nothing: a
/// copy of the data folder taken after every change on the disk, as a crash at that moment would leave
/// it, reads after the next start as the values before the group or after it, never a mix.
/// </summary>
public sealed class SaveGroupTests : IDisposable
{
    private readonly TestPlatform _data = new();
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// Each folder a test makes beside _data is added here, so that Dispose deletes it even when
    /// the test fails halfway.
    /// </summary>
    private readonly List<string> _copies = [];

    public void Dispose()
    {
        // Cleared before the rollback, which changes files itself and would otherwise trigger more
        // copies.
        SafeFile.AfterChange = null;
        // A test that fails inside a group leaves it open. The rollback puts old values back in
        // the data folder, so it has to run before _data is disposed.
        KeyValueStore.RollBackOpenGroups("test ended");
        _log.Dispose();
        _data.Dispose();
        foreach (var copy in _copies)
            Directory.Delete(copy, recursive: true);
    }

    /// <summary>From now on, a copy of the data folder after every file change: what a kill at that moment leaves.</summary>
    private List<string> CopyAfterEveryChange()
    {
        var copies = new List<string>();
        SafeFile.AfterChange = _ =>
        {
            // The number of copies so far makes the name unique and keeps the order: -crash-0 is
            // the state after the first change, -crash-1 after the second.
            var copy = _data.PersistentDataPath + "-crash-" + copies.Count.ToString(CultureInfo.InvariantCulture);
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.GetFiles(_data.PersistentDataPath))
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            copies.Add(copy);
            // Added to both lists: the local one is what the test counts and reads, the shared one
            // is what Dispose deletes.
            _copies.Add(copy);
        };
        return copies;
    }

    /// <summary>The three keys as a start in <paramref name="folder"/> would read them (which finishes any unfinished group first).</summary>
    private static (int Coins, int Level, bool Sound) StartIn(string folder)
    {
        // Makes the copy the current data folder until the method returns. Reading is not passive,
        // since finishing a group changes the files in the folder. A missing key reads as -1 for
        // the numbers, but a missing sound reads as false, just like a stored false.
        using var platform = Platform.Use(new TestPlatform(folder: folder));
        using var quiet = Log.Capture();
        return (KeyValueStore.Load("coins", -1), KeyValueStore.Load("level", -1), KeyValueStore.Load("sound", false));
    }

    /// <summary>
    /// Opens no group of its own; whether the three writes belong together depends on the group or
    /// frame around the call.
    /// </summary>
    private static void SaveThree(int coins, int level, bool sound)
    {
        KeyValueStore.Save("coins", coins);
        KeyValueStore.Save("level", level);
        KeyValueStore.Save("sound", sound);
    }

    [Fact]
    public void Group_KilledAfterAnyChangeOnTheDisk_RestartsWithTheValuesBeforeOrAfter()
    {
        SaveThree(370, 4, false);
        // Hooked up only after the starting values are saved, so that the copies show the group's
        // changes alone.
        var copies = CopyAfterEveryChange();

        using (var group = KeyValueStore.BeginGroup())
        {
            SaveThree(90, 5, true);
            group.Complete();
        }
        // Must be off before the copies are read: a change made by StartIn would add to the list
        // while Select is still walking it, and that throws.
        SafeFile.AfterChange = null;

        // Per key: its record, then its file; then the record goes: seven moments on the disk.
        Assert.Equal(7, copies.Count);
        // ToList runs each start once. A second pass over the query would read folders that the
        // first pass has already restored.
        var seen = copies.Select(StartIn).ToList();
        Assert.All(seen, s => Assert.True(s == (370, 4, false) || s == (90, 5, true), $"a start found {s}"));
        // In the sixth copy all three new files are in place but the record still exists, so the
        // start goes back to the old values. Removing the record, the seventh change, is what
        // makes the group count.
        Assert.Equal((370, 4, false), seen[^2]);
        Assert.Equal((90, 5, true), seen[^1]);
        Assert.Equal((90, 5, true), StartIn(_data.PersistentDataPath));
    }

    [Fact]
    public void Group_EveryKeyKeepsItsExactFileForm()
    {
        using (var group = KeyValueStore.BeginGroup())
        {
            KeyValueStore.Save("castle_state", new Dictionary<string, int> { ["castle_blocks_filled"] = 7, ["current_castle_index"] = 2 });
            KeyValueStore.Save("level", 5);
            group.Complete();
        }

        // The expected form is the byte order mark followed by JSON without spaces, with the
        // entries in the order they were added.
        Assert.Equal([0xEF, 0xBB, 0xBF, .. "{\"castle_blocks_filled\":7,\"current_castle_index\":2}"u8.ToArray()], File.ReadAllBytes(_data.File("castle_state")));
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'5'], File.ReadAllBytes(_data.File("level")));
        Assert.Equal(["castle_state", "level"], _data.FileNames());
    }

    /// <summary>
    /// Runs one action inside the next frame, which lets a test save from where game code would.
    /// </summary>
    private sealed class Writer : Component
    {
        public Action? OnNextFrame { get; set; }

        protected internal override void OnFrame()
        {
            // The property is cleared before the call, so the action runs once, and an action that
            // sets a new one for a later frame does not have it wiped.
            var act = OnNextFrame;
            OnNextFrame = null;
            act?.Invoke();
        }
    }

    [Fact]
    public void Frame_WritesOfOneFrame_AreOneGroup()
    {
        SaveThree(370, 4, false);
        using var runtime = new Runtime(new TestClock());
        var writer = new SceneObject("writer").AddComponent<Writer>();
        // Gets the writer's first frame over before the hook is set, so that only the frame under
        // test is counted.
        runtime.Step();
        var copies = CopyAfterEveryChange();

        writer.OnNextFrame = () => SaveThree(90, 5, true);
        runtime.Step();
        SafeFile.AfterChange = null;

        // The same seven changes as in an explicit group: two for each of three keys, plus one to
        // remove the record.
        Assert.Equal(7, copies.Count);
        Assert.All(copies.Select(StartIn), s => Assert.True(s == (370, 4, false) || s == (90, 5, true), $"a start found {s}"));
        Assert.Equal((90, 5, true), StartIn(_data.PersistentDataPath));
        Assert.DoesNotContain(_data.FileNames(), n => n.StartsWith(SaveJournal.FilePrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void Group_SpanningFrames_IsKeptOnlyWhenItCompletes()
    {
        SaveThree(370, 4, false);
        using var runtime = new Runtime(new TestClock());
        var writer = new SceneObject("writer").AddComponent<Writer>();
        // Declared outside the actions because one frame opens the group and a later one completes
        // it.
        SaveGroup? group = null;
        writer.OnNextFrame = () =>
        {
            group = KeyValueStore.BeginGroup();
            KeyValueStore.Save("coins", 90);
        };
        runtime.Step();
        runtime.StepFrames(10);
        // The frames that ended meanwhile kept nothing on their own: a kill now loses the group's first write.
        var killedNow = CopyOf(_data.PersistentDataPath);
        writer.OnNextFrame = () =>
        {
            KeyValueStore.Save("level", 5);
            group!.Complete();
        };
        runtime.Step();

        Assert.Equal((370, 4, false), StartIn(killedNow));
        // Sound is still false because the group never saved it; only coins and level move to the
        // new values.
        Assert.Equal((90, 5, false), StartIn(_data.PersistentDataPath));
    }

    /// <summary>
    /// Takes one copy at the moment of the call and, unlike CopyAfterEveryChange, needs no hook.
    /// The count in the name keeps repeated copies apart.
    /// </summary>
    private string CopyOf(string folder)
    {
        var copy = folder + "-copy-" + _copies.Count.ToString(CultureInfo.InvariantCulture);
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(folder))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        _copies.Add(copy);
        return copy;
    }

    [Fact]
    public void Group_LeftWithoutCompleting_PutsItsKeysBackAtOnce()
    {
        SaveThree(370, 4, false);
        // With the file gone, sound is a key the group creates, so going back means deleting it.
        // StartIn reads false for a missing sound too, which is why the file is also checked
        // directly.
        File.Delete(_data.File("sound"));

        using (KeyValueStore.BeginGroup())
            SaveThree(90, 5, true);

        Assert.Equal((370, 4, false), StartIn(_data.PersistentDataPath));
        // A key the group created is removed again.
        Assert.False(File.Exists(_data.File("sound")));
        Assert.Contains(_log.Texts(LogLevel.Warning), w => w.Contains("back at their values from before", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_WithAGroupOpen_PutsItsKeysBack()
    {
        SaveThree(370, 4, false);
        var runtime = new Runtime(new TestClock());
        var group = KeyValueStore.BeginGroup();
        KeyValueStore.Save("coins", 90);

        // Disposing the runtime stands for quitting, so it happens in the middle of the test and
        // not through a using.
        runtime.Dispose();
        // Completing after the rollback must have no effect: coins stays 370 and does not become
        // 90.
        group.Complete();

        Assert.Equal((370, 4, false), StartIn(_data.PersistentDataPath));
        Assert.False(KeyValueStore.InGroup);
    }

    [Fact]
    public void NestedGroups_KeepTheKeysWhenTheOutermostCompletes()
    {
        SaveThree(370, 4, false);
        var outer = KeyValueStore.BeginGroup();
        using (var inner = KeyValueStore.BeginGroup())
        {
            KeyValueStore.Save("coins", 90);
            inner.Complete();
        }
        // Taken after the inner group has completed but while the outer one is open. A start in
        // this copy must still read 370, so an inner Complete alone keeps nothing.
        var killedNow = CopyOf(_data.PersistentDataPath);
        KeyValueStore.Save("level", 5);
        outer.Complete();

        Assert.Equal((370, 4, false), StartIn(killedNow));
        Assert.Equal((90, 5, false), StartIn(_data.PersistentDataPath));
    }

    [Fact]
    public void Clear_InsideAGroup_EmptiesTheFolderAndTheGroupStartsAfresh()
    {
        SaveThree(370, 4, false);
        using var group = KeyValueStore.BeginGroup();
        KeyValueStore.Save("coins", 90);

        // Removes the files of all three keys along with what the group had recorded so far. Only
        // the level saved afterwards belongs to the group, so completing it must not bring coins
        // back.
        KeyValueStore.Clear();
        KeyValueStore.Save("level", 1);
        group.Complete();

        Assert.Equal(["level"], _data.FileNames());
        Assert.Equal((-1, 1, false), StartIn(_data.PersistentDataPath));
    }

    private static string Journal(int pid, long start, params (string Key, string? Old)[] keys)
    {
        var entries = string.Join(",", keys.Select(k => "{\"key\":\"" + k.Key + "\",\"old\":" + (k.Old is null ? "null" : "\"" + Convert.ToBase64String(Encoding.UTF8.GetBytes(k.Old)) + "\"") + "}"));
        return "{\"pid\":" + pid.ToString(CultureInfo.InvariantCulture) + ",\"start\":" + start.ToString(CultureInfo.InvariantCulture) + ",\"keys\":[" + entries + "]}";
    }

    /// <summary>
    /// Only creates the folder; the caller must add it to _copies to have it deleted.
    /// </summary>
    private static string FreshFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "stackfire-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Fact]
    public void Start_JournalOfAProcessThatIsGone_PutsItsKeysBackAndRemovesIt()
    {
        var folder = FreshFolder();
        _copies.Add(folder);
        // The mark is written out in the string because File.WriteAllText adds none by default.
        File.WriteAllText(Path.Combine(folder, "coins"), "\uFEFF90");
        File.WriteAllText(Path.Combine(folder, "level"), "\uFEFF5");
        // The process id appears both in the file name and in the content. The old values say that
        // coins was 370 and that level did not exist, so level's file has to disappear.
        File.WriteAllText(Path.Combine(folder, SaveJournal.FilePrefix + "999999"), Journal(999999, 1, ("coins", "\uFEFF370"), ("level", null)));

        using (Platform.Use(new TestPlatform(folder: folder)))
        {
            Assert.Equal(370, KeyValueStore.Load("coins", -1));
            Assert.Equal(-1, KeyValueStore.Load("level", -1));
        }
        Assert.Equal(["coins"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void Start_JournalOfAGameStillRunningOnTheFolder_IsLeftAlone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "process start times are read from /proc");
        // A real child process is needed, so that both the process id and the start time in the
        // journal match something that is running.
        using var other = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            var stat = File.ReadAllText($"/proc/{other.Id}/stat");
            // The process name in this file stands in parentheses and may itself hold spaces or a
            // parenthesis, so the split starts after the last one. The first piece is then field
            // 3, and piece 19 is field 22, the start time. Comparing it along with the id guards
            // against an id that was given to a newer process.
            var start = long.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[19], CultureInfo.InvariantCulture);
            var folder = FreshFolder();
            _copies.Add(folder);
            File.WriteAllText(Path.Combine(folder, "coins"), "\uFEFF90");
            var journal = Path.Combine(folder, SaveJournal.FilePrefix + other.Id.ToString(CultureInfo.InvariantCulture));
            File.WriteAllText(journal, Journal(other.Id, start, ("coins", "\uFEFF370")));

            // Reads 90, not 370: the other game's group may still complete, so its keys must not
            // be put back.
            using (Platform.Use(new TestPlatform(folder: folder)))
                Assert.Equal(90, KeyValueStore.Load("coins", -1));
            Assert.True(File.Exists(journal));
        }
        finally
        {
            other.Kill();
            other.WaitForExit();
        }
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/stackfire-tests-outside")]
    [InlineData("sub/key")]
    public void Start_JournalNamingAFileOutsideTheFolder_WritesNothingThere(string key)
    {
        var folder = FreshFolder();
        _copies.Add(folder);
        var parent = Path.GetDirectoryName(folder)!;
        // Works out where the key would land if it were joined to the folder, which is the place
        // that must stay empty.
        var outside = key.StartsWith('/') ? key : Path.GetFullPath(Path.Combine(folder, key));
        File.WriteAllText(Path.Combine(folder, SaveJournal.FilePrefix + "999999"), Journal(999999, 1, (key, "planted")));

        using (Platform.Use(new TestPlatform(folder: folder)))
            KeyValueStore.Load("coins", 0);

        Assert.False(File.Exists(outside), outside + " was written");
        // The journal is removed although its key was refused, so it does not come up again at
        // each start.
        Assert.Empty(Directory.GetFiles(folder));
        Assert.True(Directory.Exists(parent));
        Assert.Contains(_log.Texts(LogLevel.Warning), w => w.Contains("not a key of this folder", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_UnreadableJournal_IsRemovedWithAnError()
    {
        var folder = FreshFolder();
        _copies.Add(folder);
        File.WriteAllText(Path.Combine(folder, "coins"), "\uFEFF90");
        // The id is text instead of a number and the JSON breaks off. With no old values to go by,
        // coins keeps the 90 that is on the disk.
        File.WriteAllText(Path.Combine(folder, SaveJournal.FilePrefix + "1"), "{\"pid\":\"x\",");

        using (Platform.Use(new TestPlatform(folder: folder)))
            Assert.Equal(90, KeyValueStore.Load("coins", -1));

        Assert.Equal(["coins"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Single(_log.Texts(LogLevel.Error), e => e.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_TemporaryFilesOfProcessesThatAreGone_AreRemoved_OthersStay()
    {
        var folder = FreshFolder();
        _copies.Add(folder);
        var gone = "coins.999999-1" + SafeFile.TempSuffix;
        var legacy = "coins" + SafeFile.TempSuffix;
        // Carries the id of the running test process, so its owner is alive and the file stays.
        // The first name belongs to process 999999, and the second names no process at all; both
        // are removed.
        var ours = "coins." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-1" + SafeFile.TempSuffix;
        foreach (var name in new[] { gone, legacy, ours })
            File.WriteAllText(Path.Combine(folder, name), "x");

        using (Platform.Use(new TestPlatform(folder: folder)))
            KeyValueStore.Load("coins", 0);

        Assert.Equal([ours], Directory.GetFiles(folder).Select(Path.GetFileName));
    }
}
