/*
 * Pins down how KeyValueStore keeps one value per file: the exact bytes written, what Load and
 * Peek return for missing or unreadable files, and what happens when a save cannot reach its file.
 * The store is static and works in the folder that TestPlatform provides, while a log capture
 * records its warnings and errors. Load reports trouble in the log, and Peek stays silent. A value
 * whose save failed is kept in memory and returned by Load until a later save succeeds or Clear is
 * called, so the order of calls in those tests matters.
 */
using System.Text;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;

namespace Stackfire.Engine.Tests.Saving;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TestPlatform _data = new();
    /// <summary>
    /// Tests read this to tell the outcomes apart: a missing file gives a warning, an unreadable
    /// one an error.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The UTF-8 byte order mark that the store writes before the text of a value.
    /// </summary>
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Gives the full bytes expected in a file, so a test compares the mark and the text together.
    /// </summary>
    private static byte[] WithBom(string text) => [.. s_bom, .. Encoding.UTF8.GetBytes(text)];

    private static Dictionary<string, int> Castle(int filled, int index) =>
        new() { ["castle_blocks_filled"] = filled, ["current_castle_index"] = index };

    [Fact]
    public void Save_Integer_WritesBomAndDigits()
    {
        KeyValueStore.Save("player_coin_count", 250);
        Assert.Equal(WithBom("250"), File.ReadAllBytes(_data.File("player_coin_count")));
    }

    [Theory]
    [InlineData(true, "true")]
    [InlineData(false, "false")]
    public void Save_Boolean_WritesBomAndLiteral(bool value, string expected)
    {
        KeyValueStore.Save("game_sound_on", value);
        Assert.Equal(WithBom(expected), File.ReadAllBytes(_data.File("game_sound_on")));
    }

    [Fact]
    public void Save_CastleMap_WritesCompactObjectInInsertionOrder()
    {
        KeyValueStore.Save("castle_state", Castle(7, 2));
        Assert.Equal(WithBom("{\"castle_blocks_filled\":7,\"current_castle_index\":2}"), File.ReadAllBytes(_data.File("castle_state")));

        // Insertion order, not alphabetical order, decides the member order.
        KeyValueStore.Save("reversed", new Dictionary<string, int> { ["z"] = 1, ["a"] = 2 });
        Assert.Equal(WithBom("{\"z\":1,\"a\":2}"), File.ReadAllBytes(_data.File("reversed")));
    }

    [Fact]
    public void Load_AfterSave_ReturnsSavedValues()
    {
        KeyValueStore.Save("i", -12);
        KeyValueStore.Save("b", false);
        KeyValueStore.Save("castle_state", Castle(7, 2));

        // The defaults differ from the saved values, so a load that fell back to its default would
        // be noticed.
        Assert.Equal(-12, KeyValueStore.Load("i", 5));
        Assert.False(KeyValueStore.Load("b", true));
        var castle = KeyValueStore.Load<Dictionary<string, int>>("castle_state", Castle(0, 0));
        Assert.Equal(["castle_blocks_filled", "current_castle_index"], castle.Keys);
        Assert.Equal([7, 2], castle.Values);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Load_FileWithoutBom_ReadsTheValue()
    {
        // UTF8Encoding(false) writes no byte order mark, so the mark is optional on reading though
        // Save writes it.
        File.WriteAllText(_data.File("game_level_index"), "41", new UTF8Encoding(false));
        Assert.Equal(41, KeyValueStore.Load("game_level_index", 0));
    }

    [Fact]
    public void Load_MissingFile_WarnsAndReturnsCallersDefault()
    {
        Assert.Equal(30, KeyValueStore.Load("player_coin_count", 30));
        Assert.True(KeyValueStore.Load("game_sound_on", true));
        var castle = Castle(0, 0);
        // The caller's own object comes back, not a copy of it.
        Assert.Same(castle, KeyValueStore.Load("castle_state", castle));

        var warnings = _log.Texts(LogLevel.Warning).ToList();
        // One warning for each of the three missing keys.
        Assert.Equal(3, warnings.Count);
        Assert.Contains("\"player_coin_count\" does not exist", warnings[0], StringComparison.Ordinal);
        Assert.Empty(_log.Texts(LogLevel.Error));
        // Loading a missing key does not create its file with the default.
        Assert.False(File.Exists(_data.File("player_coin_count")));
    }

    /// <summary>
    /// Covers text that is not JSON, cut-off JSON, trailing characters, valid JSON of the wrong
    /// type, a number above int.MaxValue (2147483647), no text at all, and white space alone.
    /// </summary>
    public static TheoryData<string> UnreadableTexts => new() { "abc", "{", "\"12\"x", "{\"a\":1}", "99999999999", "", " \n" };

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void Load_UnreadableInteger_LogsErrorAndReturnsZeroNotDefault(string text)
    {
        File.WriteAllBytes(_data.File("player_coin_count"), WithBom(text));

        // The file exists but cannot be parsed, so the result is the type's zero value; the
        // caller's 30 is only for a missing file.
        Assert.Equal(0, KeyValueStore.Load("player_coin_count", 30));
        Assert.Single(_log.Texts(LogLevel.Error));
        Assert.Contains("player_coin_count", _log.Texts(LogLevel.Error).Single(), StringComparison.Ordinal);
        // Nothing is repaired: the file stays as it was.
        Assert.Equal(WithBom(text), File.ReadAllBytes(_data.File("player_coin_count")));
    }

    [Fact]
    public void Load_UnreadableBooleanAndMap_ReturnZeroValues()
    {
        File.WriteAllBytes(_data.File("game_sound_on"), WithBom("yes"));
        File.WriteAllBytes(_data.File("castle_state"), WithBom("[1,2"));

        Assert.False(KeyValueStore.Load("game_sound_on", true));
        // The zero value of a reference type is null, so callers that load a map must be ready for
        // null even when they pass a default.
        Assert.Null(KeyValueStore.Load("castle_state", Castle(0, 0)));
        Assert.Equal(2, _log.Texts(LogLevel.Error).Count());
    }

    /// <summary>
    /// A null content means that no file is written, which puts the missing file beside the
    /// unreadable ones.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("\"seven\"")]
    public void Peek_MissingOrUnreadable_GivesTheFallbackAndLogsNothing(string? content)
    {
        if (content is not null)
            File.WriteAllBytes(_data.File("game_level_index"), WithBom(content));

        // Unlike Load, Peek gives the caller's fallback for unreadable content too; -1 rather than
        // 0 makes the two results distinct.
        Assert.Equal(-1, KeyValueStore.Peek("game_level_index", -1));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Peek_FolderAtKeyPath_GivesTheFallback()
    {
        Directory.CreateDirectory(_data.File("castle_state"));
        // The type argument is nullable so that null can be the fallback, which lets a caller tell
        // "nothing there" from an empty map.
        Assert.Null(KeyValueStore.Peek<Dictionary<string, int>?>("castle_state", null));
        Assert.Empty(_log.Lines);
    }

    [SkippableFact]
    public void Peek_FifoAtKeyPath_GivesTheFallbackWithoutBlocking()
    {
        Skip.If(SpecialFiles.Why is not null, SpecialFiles.Why);
        // Opening a FIFO for reading normally waits for a writer, so a Peek that simply opened the
        // path would hang.
        SpecialFiles.MakeFifo(_data.File("game_level_index"));
        // Starts at 0, so the 4 checked below can only come from Peek having returned its
        // fallback.
        var peeked = 0;
        var logged = SpecialFiles.WithoutBlocking(() => peeked = KeyValueStore.Peek("game_level_index", 4));
        Assert.Equal(4, peeked);
        Assert.Empty(logged);
    }

    [Fact]
    public void Peek_StoredValues_ReadAsLoadReadsThem()
    {
        KeyValueStore.Save("game_level_index", 12);
        KeyValueStore.Save("castle_state", Castle(7, 2));

        Assert.Equal(12, KeyValueStore.Peek("game_level_index", 0));
        // Assert.Equal compares the dictionaries by their entries, so a freshly parsed map equals
        // a newly built one.
        Assert.Equal(Castle(7, 2), KeyValueStore.Peek<Dictionary<string, int>?>("castle_state", null));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Save_AfterUnreadableFile_ReplacesIt()
    {
        File.WriteAllBytes(_data.File("player_coin_count"), WithBom("abc"));
        KeyValueStore.Save("player_coin_count", 10);
        Assert.Equal(10, KeyValueStore.Load("player_coin_count", 0));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Save_OverFileThatCannotBeRead_LeavesItAndKeepsTheValueInMemory(bool loadedFirst)
    {
        // The platform attribute only informs the analyzer; this skip is what keeps the test from
        // running on Windows.
        Skip.If(OperatingSystem.IsWindows(), "file modes are Unix only");
        var file = _data.File("player_coin_count");
        File.WriteAllBytes(file, WithBom("5000"));
        File.SetUnixFileMode(file, UnixFileMode.None);
        try
        {
            // Skipping throws from inside the try, so the finally block still restores the file
            // mode.
            Skip.If(CanRead(file), "this user reads a file of mode 000 (root); HostileStorageTests makes the read fail with strace instead");
            // The unreadable file loads as 0. Running the test with and without this load shows
            // that the later saves behave the same either way.
            if (loadedFirst)
                Assert.Equal(0, KeyValueStore.Load("player_coin_count", 30));

            KeyValueStore.Save("player_coin_count", 120);
            // The second save fails like the first. The load below must return 240, the newest
            // value, and only one warning may be logged for the two failures.
            KeyValueStore.Save("player_coin_count", 240);

            Assert.Equal(240, KeyValueStore.Load("player_coin_count", 0));
            var warning = Assert.Single(_log.Texts(LogLevel.Warning));
            Assert.Contains("\"player_coin_count\"", warning, StringComparison.Ordinal);
            Assert.Contains("could not be read", warning, StringComparison.Ordinal);
        }
        finally
        {
            // The mode must be restored before the file is read below, and also when an assertion
            // fails, so that the file is not left unreadable.
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        // The stored 5000 survives: a file whose content could not be read is not overwritten.
        Assert.Equal(WithBom("5000"), File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(_data.PersistentDataPath, "*" + SafeFile.TempSuffix));
    }

    private static bool CanRead(string file)
    {
        // Tries a real open instead of looking at the mode, since root can read a file whatever
        // its mode says.
        try
        {
            using var _ = File.OpenRead(file);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    [Fact]
    public void Load_FolderAtKeyPath_LogsErrorAndReturnsZero()
    {
        Directory.CreateDirectory(_data.File("taken"));
        // A folder in the file's place counts as unreadable, not as missing: the result is 0 with
        // an error, not 3 with a warning.
        Assert.Equal(0, KeyValueStore.Load("taken", 3));
        Assert.Contains("\"taken\"", Assert.Single(_log.Texts(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Empty(_log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Load_FileBeyondTheCap_LogsErrorAndReturnsZeroWithoutReadingIt()
    {
        // SetLength makes a file of 52428800 bytes without writing them from the test. The using
        // block closes it before the load.
        using (var stream = File.Create(_data.File("player_coin_count")))
            stream.SetLength(50L * 1024 * 1024);

        Assert.Equal(0, KeyValueStore.Load("player_coin_count", 30));
        Assert.Contains("more than the", Assert.Single(_log.Texts(LogLevel.Error)), StringComparison.Ordinal);

        // Being too large to load does not protect the file: the next save replaces it.
        KeyValueStore.Save("player_coin_count", 12);
        Assert.Equal(WithBom("12"), File.ReadAllBytes(_data.File("player_coin_count")));
    }

    [Fact]
    public void Load_FileAtTheCap_IsStillParsed()
    {
        // Leading white space is valid JSON: a file of exactly the cap is read, one byte more is not.
        var text = new string(' ', KeyValueStore.MaxFileBytes - 2) + "42";
        File.WriteAllText(_data.File("game_level_index"), text);
        Assert.Equal(42, KeyValueStore.Load("game_level_index", 0));
        File.WriteAllText(_data.File("game_level_index"), " " + text);
        // One byte over the cap takes the error path, hence 0 and not the default of 7.
        Assert.Equal(0, KeyValueStore.Load("game_level_index", 7));
    }

    [Fact]
    public void Save_OverEmptyFolderAtKeyPath_ReplacesItWithTheFile()
    {
        Directory.CreateDirectory(_data.File("castle_state"));
        // An empty folder holds nothing to lose, so it is replaced without a warning.
        KeyValueStore.Save("castle_state", Castle(1, 2));
        Assert.Equal(WithBom("{\"castle_blocks_filled\":1,\"current_castle_index\":2}"), File.ReadAllBytes(_data.File("castle_state")));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Save_OverFolderWithContent_LeavesItAndWarnsOnceUntilThatFileIsWrittenAgain()
    {
        Directory.CreateDirectory(_data.File("taken"));
        File.WriteAllText(_data.File("taken/keep"), "mine");

        KeyValueStore.Save("taken", 1);
        // The second failure for the same key adds no second warning.
        KeyValueStore.Save("taken", 2);
        Assert.Equal("mine", File.ReadAllText(_data.File("taken/keep")));
        Assert.Contains("\"taken\"", Assert.Single(_log.Texts(LogLevel.Warning)), StringComparison.Ordinal);

        // Other keys written in between do not make the same failure news again.
        KeyValueStore.Save("other", 3);
        KeyValueStore.Save("taken", 4);
        Assert.Single(_log.Texts(LogLevel.Warning));

        // Once the file itself could be written again, a new failure is.
        Directory.Delete(_data.File("taken"), recursive: true);
        // This save succeeds, which ends the silence for the key. The failure at value 6 is then
        // reported, making two warnings in all.
        KeyValueStore.Save("taken", 5);
        File.Delete(_data.File("taken"));
        Directory.CreateDirectory(_data.File("taken"));
        File.WriteAllText(_data.File("taken/keep"), "mine again");
        KeyValueStore.Save("taken", 6);
        Assert.Equal(2, _log.Texts(LogLevel.Warning).Count());
        // A failed save is logged as a warning, not as an error.
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Save_ThatFails_IsWhatLoadsReturnForTheRestOfTheProcess_UntilASaveOfTheKeySucceeds()
    {
        KeyValueStore.Save("player_coin_count", 100);
        // A folder with content in the file's place: the next saves of the key cannot be written, for any user.
        File.Delete(_data.File("player_coin_count"));
        Directory.CreateDirectory(_data.File("player_coin_count"));
        File.WriteAllText(_data.File("player_coin_count/keep"), "mine");

        KeyValueStore.Save("player_coin_count", 350);
        // The value comes from memory: the path holds a folder, which would otherwise load as 0
        // with an error.
        Assert.Equal(350, KeyValueStore.Load("player_coin_count", 0));
        KeyValueStore.Save("player_coin_count", 280);
        Assert.Equal(280, KeyValueStore.Load("player_coin_count", 0));
        Assert.Equal("mine", File.ReadAllText(_data.File("player_coin_count/keep")));
        Assert.Empty(_log.Texts(LogLevel.Error));

        // Once a save of the key reaches its file, the file is what loads again.
        Directory.Delete(_data.File("player_coin_count"), recursive: true);
        KeyValueStore.Save("player_coin_count", 300);
        Assert.Equal(WithBom("300"), File.ReadAllBytes(_data.File("player_coin_count")));
        // Changes the file behind the store's back. Loading 42 rather than 350, 280 or 300 proves
        // that no remembered value hides the file any more.
        File.WriteAllBytes(_data.File("player_coin_count"), WithBom("42"));
        Assert.Equal(42, KeyValueStore.Load("player_coin_count", 0));
    }

    [Fact]
    public void Clear_ForgetsTheValuesWhoseSavesFailed()
    {
        Directory.CreateDirectory(_data.File("game_level_index"));
        File.WriteAllText(_data.File("game_level_index/keep"), "mine");
        KeyValueStore.Save("game_level_index", 4);
        // Confirms that the value is held in memory first, so the check after Clear has something
        // to forget.
        Assert.Equal(4, KeyValueStore.Load("game_level_index", 0));

        KeyValueStore.Clear();

        // A 9 means that both are gone: the remembered value would give 4, and a folder still in
        // place would give 0.
        Assert.Equal(9, KeyValueStore.Load("game_level_index", 9));
    }

    [Theory]
    [InlineData("player_property_Fire Rate_level")]
    [InlineData("player_property_RANGE_level")]
    [InlineData("player_property_ power _level")]
    public void Save_KeyWithCaseAndSpaces_ReachesFileNameUnchanged(string key)
    {
        KeyValueStore.Save(key, 3);
        // The exact listing would reveal a changed case, trimmed spaces or an extra file.
        Assert.Equal([key], Directory.GetFiles(_data.PersistentDataPath).Select(Path.GetFileName));
        Assert.Equal(3, KeyValueStore.Load(key, 0));
    }

    [Fact]
    public void PathOf_JoinsFolderAndKeyWithSlash_AndKeepsRootedKeys()
    {
        // The separator is a plain slash on every platform, so the expected path is joined by hand
        // and not with Path.Combine.
        Assert.Equal(_data.PersistentDataPath + "/game_level_index", KeyValueStore.PathOf("game_level_index"));
        var rooted = Path.Combine(_data.PersistentDataPath, "elsewhere", "value");
        Assert.Equal(rooted, KeyValueStore.PathOf(rooted));

        // A rooted key is used as the whole path, and its missing "elsewhere" folder is created by
        // the save.
        KeyValueStore.Save(rooted, 5);
        Assert.Equal(WithBom("5"), File.ReadAllBytes(rooted));
    }

    [Fact]
    public void Save_KeyInMissingSubfolder_CreatesTheFolder()
    {
        KeyValueStore.Save("sub/deeper/key", 1);
        // Both missing levels are created, in contrast to AtomicFile.WriteAllBytes, which throws
        // when the folder is absent.
        Assert.True(File.Exists(Path.Combine(_data.PersistentDataPath, "sub", "deeper", "key")));
    }

    [Fact]
    public void Save_Twice_KeepsOnlyTheSecondValueAndNoOtherFile()
    {
        KeyValueStore.Save("game_level_index", 1);
        KeyValueStore.Save("game_level_index", 2);
        Assert.Equal(WithBom("2"), File.ReadAllBytes(_data.File("game_level_index")));
        // A temporary file left by either save would make this more than one.
        Assert.Single(Directory.GetFiles(_data.PersistentDataPath));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void EmptyKey_IsArgumentError(string? key)
    {
        // ThrowsAny is needed because null may raise ArgumentNullException, which derives from
        // ArgumentException. The null-forgiving mark only quiets the compiler.
        Assert.ThrowsAny<ArgumentException>(() => KeyValueStore.Save(key!, 1));
        Assert.ThrowsAny<ArgumentException>(() => KeyValueStore.Load(key!, 1));
    }

    [Fact]
    public void Clear_RemovesEveryFileAndFolder()
    {
        KeyValueStore.Save("game_level_index", 4);
        KeyValueStore.Save("sub/key", 1);
        // These two files are written without the store, to show that Clear empties the whole
        // folder and not just the keys it saved.
        File.WriteAllText(_data.File("SaveData"), "{}");
        File.WriteAllText(_data.File("SaveData_hash"), "{}");

        KeyValueStore.Clear();

        // The folder itself stays; only its contents go.
        Assert.True(Directory.Exists(_data.PersistentDataPath));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_data.PersistentDataPath));
        Assert.Equal(7, KeyValueStore.Load("game_level_index", 7));
    }

    [Fact]
    public void Clear_MissingFolder_DoesNothing()
    {
        Directory.Delete(_data.PersistentDataPath, recursive: true);
        KeyValueStore.Clear();
        // Clear neither fails on a missing folder nor creates it.
        Assert.False(Directory.Exists(_data.PersistentDataPath));
    }
}
