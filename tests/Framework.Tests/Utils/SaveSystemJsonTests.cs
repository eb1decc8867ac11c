/*
 * Exercises SaveSystemJson against real files: the stored JSON, the digest companion, the write
 * cooldown, argument errors and value round trips. Each test has its own data folder, log capture,
 * digest key and runtime, set up by the fields and the constructor and released in Dispose.
 * Typically GameStore builds and loads a store, SetValue or SaveData writes, and then ReadMembers
 * reads the file without the store's help or a second store loads it. Write results arrive through
 * Record in _callbacks, and time passes only when a test steps _runtime.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Corvanth.Lite.Utils;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Time;

namespace Stackfire.Framework.Tests.Utils;

public sealed class SaveSystemJsonTests : IDisposable
{
    private const string TestKey = "1234567";
    private const string ValidTrue = "CORVANTH LITE: Save data valid: True";
    private const string ValidFalse = "CORVANTH LITE: Save data valid: False";
    private const string ValidNoHash = "CORVANTH LITE: Save data valid: true - no hashing in use or save file is null";

    private readonly TestPlatform _data = new();
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// The override holds on the current thread only, so stores must be used on the test's own
    /// thread for their digests to match TestKey.
    /// </summary>
    private readonly IDisposable _key = SaveDigestKey.Use(TestKey);
    private readonly TestClock _clock = new(0.1f);
    private readonly Runtime _runtime;
    private readonly List<bool> _callbacks = [];

    public SaveSystemJsonTests()
    {
        _runtime = new Runtime(_clock);
        // Real time must be past 0: a write at time 0 counts as "no write yet" for the cooldown.
        _runtime.Step();
    }

    /// <summary>
    /// Releases in the reverse order of creation, so the data folder goes last, after everything
    /// that may still refer to it.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        _key.Dispose();
        _log.Dispose();
        _data.Dispose();
    }

    private string MainPath => _data.File("SaveData");

    private string HashPath => _data.File("SaveData_hash");

    /// <summary>The game's store: cooldown on with a 1-second window, hash on; loaded.</summary>
    private SaveSystemJson GameStore(bool load = true)
    {
        var store = new SaveSystemJson("SaveData", true, 1f, true);
        if (load)
            store.InitSaveData(out _);
        return store;
    }

    /// <summary>
    /// Each value is itself JSON text, so the number 1 reads as 1 and the text b as "b" with its
    /// quotes. Date parsing is off so that date-like text is compared exactly as stored. The file
    /// must hold an object: an empty one would give null.
    /// </summary>
    private static Dictionary<string, string> ReadMembers(string path) =>
        JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(path), new JsonSerializerSettings { DateParseHandling = DateParseHandling.None })!;

    /// <summary>
    /// Appends each reported result, so the list shows how often a callback ran as well as what it
    /// said. An empty list means no callback, which differs from false.
    /// </summary>
    private Action<bool> Record => _callbacks.Add;

    [Fact]
    public void InitSaveData_FirstLoad_CreatesEmptyFileAndLogsNoHashLine()
    {
        var store = new SaveSystemJson();
        store.InitSaveData(out var valid);

        Assert.True(valid);
        Assert.True(store.IsEmptySave);
        // A first load leaves a file of zero bytes, not an empty JSON object, and no companion
        // beside it.
        Assert.Equal(0, new FileInfo(MainPath).Length);
        Assert.Equal(["SaveData"], _data.FileNames());
        Assert.Equal([ValidNoHash], _log.Texts(LogLevel.Information));
        Assert.False(store.HasKey("anything"));
    }

    [Fact]
    public void RemoveAllData_WritesOnlyBookkeeping_AndNextLoadIsValid()
    {
        var store = GameStore();
        store.RemoveAllData(Record);

        Assert.Equal([true], _callbacks);
        // The bookkeeping members remain after the clearing, so the store no longer counts as
        // empty.
        Assert.False(store.IsEmptySave);
        var main = ReadMembers(MainPath);
        Assert.Equal(["_timestamp", "_v"], main.Keys.Order(StringComparer.Ordinal));
        // The counter starts at 0 on the first write, not at 1.
        Assert.Equal("0", main["_v"]);
        Assert.Matches(new Regex(@"^\d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{2}$"), main["_timestamp"]);
        var companion = ReadMembers(HashPath);
        // The companion carries the same bookkeeping as the main file, next to its hash.
        Assert.Equal(["_timestamp", "_v", "hash"], companion.Keys.Order(StringComparer.Ordinal));

        var reloaded = GameStore(load: false);
        reloaded.InitSaveData(out var valid);
        Assert.True(valid);
        Assert.Equal(ValidTrue, _log.Texts(LogLevel.Information).Last());
    }

    [Fact]
    public void Write_MainFile_IsCompactUtf8WithoutBomAndValuesAsJsonText()
    {
        var store = new SaveSystemJson("Analytics", false, 0f, false);
        store.InitSaveData(out _);
        store.SetValue("userId", "ab\"c");

        var bytes = File.ReadAllBytes(_data.File("Analytics"));
        Assert.NotEqual(0xEF, bytes[0]);
        var text = Encoding.UTF8.GetString(bytes);
        // The value is encoded twice: ab"c becomes the JSON text "ab\"c", whose quotes and
        // backslash are then escaped again inside the member string. The pattern doubles each
        // backslash once more for the regex. It also fixes the order: the user's key first, then
        // _timestamp and _v.
        Assert.Matches(new Regex("""^\{"userId":"\\"ab\\\\\\"c\\"","_timestamp":"\d\d/\d\d/\d{4} \d\d:\d\d:\d\d","_v":"0"\}$"""), text);
        Assert.Equal(["Analytics"], _data.FileNames());
    }

    [Fact]
    public void Write_Companion_HoldsBase64OfHmacMd5OfTheMainFileBytes()
    {
        var store = GameStore();
        store.SetValue("k", 5, SaveMode.Force);

        // The digest covers the bytes on disk, so any change in how the main file is formatted
        // changes the hash too.
        var expected = HMACMD5.HashData(Encoding.ASCII.GetBytes(TestKey), File.ReadAllBytes(MainPath));
        var stored = ReadMembers(HashPath)["hash"];
        Assert.Equal("\"" + Convert.ToBase64String(expected) + "\"", stored);
        // An MD5 digest has 16 bytes, which Base64 turns into 24 characters; the two JSON quotes
        // make 26.
        Assert.Equal(26, stored.Length);
    }

    public static TheoryData<string> Tamperings => new() { "change byte", "delete companion", "empty companion", "garbage hash" };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void InitSaveData_TamperedFiles_ReportsFalseAndStillLoads(string tampering)
    {
        GameStore().SetValue("coins", 120, SaveMode.Force);
        switch (tampering)
        {
            case "change byte":
                var bytes = File.ReadAllBytes(MainPath);
                // The character index can serve as a byte index because the text is plain ASCII.
                // Replacing the 1 of 120 with 9 leaves valid JSON that says 920, so only the
                // digest can reveal the change.
                var at = Encoding.UTF8.GetString(bytes).IndexOf("120", StringComparison.Ordinal);
                bytes[at] = (byte)'9';
                File.WriteAllBytes(MainPath, bytes);
                break;
            case "delete companion":
                File.Delete(HashPath);
                break;
            case "empty companion":
                File.WriteAllBytes(HashPath, []);
                break;
            case "garbage hash":
                // The companion parses as JSON and has its hash member; only the Base64 inside is
                // wrong, so this case gets further than an empty companion.
                File.WriteAllText(HashPath, "{\"hash\":\"\\\"!!not base64!!\\\"\"}");
                break;
        }

        var store = GameStore(load: false);
        store.InitSaveData(out var valid);

        Assert.False(valid);
        // The store that wrote the value logged a line on its own load, hence the last line is the
        // one to check.
        Assert.Equal(ValidFalse, _log.Texts(LogLevel.Information).Last());
        // An invalid digest is only reported. The data is still served, with the altered value
        // where the main file was changed.
        Assert.Equal(tampering == "change byte" ? 920 : 120, store.GetValue("coins", 0));
    }

    [Fact]
    public void InitSaveData_FileWrittenWithAnotherDigestKey_IsInvalid_AndKeyIsNeverLogged()
    {
        GameStore().SetValue("coins", 1, SaveMode.Force);
        // Nested override: while it lasts the digest is checked with another key, and its end
        // brings back TestKey.
        using (SaveDigestKey.Use("7654321"))
        {
            GameStore(load: false).InitSaveData(out var valid);
            Assert.False(valid);
        }
        // Valid again under the first key, so the failed check must not have rewritten the
        // companion or the main file.
        GameStore(load: false).InitSaveData(out var sameKey);
        Assert.True(sameKey);
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains(TestKey, StringComparison.Ordinal) || l.Text.Contains("7654321", StringComparison.Ordinal));
    }

    [Fact]
    public void InitSaveData_UnreadableJson_LoadsEmptyWithErrorLine_AndNextWriteReplacesIt()
    {
        // The object is cut off after a complete member. That member is dropped as well: the store
        // starts empty instead of with the part that could be parsed.
        File.WriteAllText(MainPath, "{\"a\":\"1\",");
        var store = new SaveSystemJson("SaveData", false);
        store.InitSaveData(out var valid);

        // The result stays true although nothing could be parsed; the error line is what reports
        // the problem.
        Assert.True(valid);
        Assert.False(store.HasKey("a"));
        var error = Assert.Single(_log.Texts(LogLevel.Error));
        Assert.StartsWith("CORVANTH LITE: ", error, StringComparison.Ordinal);

        store.SetValue("b", true);
        var members = ReadMembers(MainPath);
        Assert.Equal("true", members["b"]);
        Assert.Equal("0", members["_v"]);
    }

    /// <summary>
    /// Contrast with unreadable JSON, which the next write replaces. When the file cannot be read
    /// at all, its content may be intact, so writes are refused and the old data survives while the
    /// changes live in memory.
    /// </summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void InitSaveData_FileThatCannotBeRead_IsNotWrittenOver_ChangesStayInMemory()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are Unix only");
        File.WriteAllText(MainPath, "{\"userId\":\"\\\"mine\\\"\"}");
        File.SetUnixFileMode(MainPath, UnixFileMode.None);
        try
        {
            // Root ignores file modes, so the test would prove nothing for that user.
            Skip.If(CanRead(MainPath), "this user reads a file of mode 000 (root); HostileStorageTests makes the read fail with strace instead");
            var store = new SaveSystemJson("SaveData", false);
            store.InitSaveData(out _);

            store.SetValue("userId", "new", SaveMode.Normal, Record);
            store.SetValue("other", 3, SaveMode.Normal, Record);

            // Both writes report failure, yet the assertion on the log below allows one warning,
            // not one per write.
            Assert.Equal([false, false], _callbacks);
            Assert.Equal("new", store.GetValue<string>("userId"));
            Assert.Contains("could not be read", Assert.Single(_log.Texts(LogLevel.Warning)), StringComparison.Ordinal);
        }
        finally
        {
            // Access is restored even after a failed assertion, and the content check below needs
            // it.
            File.SetUnixFileMode(MainPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal("{\"userId\":\"\\\"mine\\\"\"}", File.ReadAllText(MainPath));
        Assert.False(File.Exists(HashPath));
    }

    /// <summary>
    /// Only a denied access means false; any other failure to open the file surfaces as an
    /// exception.
    /// </summary>
    private static bool CanRead(string file)
    {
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
    public void InitSaveData_FileWithBom_IsRead()
    {
        // The store writes no byte order mark but must accept one.
        File.WriteAllBytes(MainPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"n\":\"4\"}")]);
        var store = new SaveSystemJson("SaveData", false);
        store.InitSaveData(out _);
        Assert.Equal(4, store.GetValue("n", 0));
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The first write opens a window of 1 second. At 0.5 s the second is held back without a
    /// callback, while its value is kept in memory. At 1.1 s SaveData passes and writes everything
    /// held, so b reaches the file and the counter goes from 0 to 1.
    /// </summary>
    [Fact]
    public void Cooldown_NormalInsideWindow_StaysInMemoryUntilNextPassingWrite()
    {
        var store = GameStore();
        store.SetValue("a", 1, SaveMode.Normal, Record);
        _runtime.RunFor(0.5);
        store.SetValue("b", 2, SaveMode.Normal, Record);

        Assert.Equal([true], _callbacks);
        Assert.True(store.HasKey("b"));
        Assert.False(ReadMembers(MainPath).ContainsKey("b"));

        _runtime.RunFor(0.6);
        store.SaveData(SaveMode.Normal, Record);
        Assert.Equal([true, true], _callbacks);
        var members = ReadMembers(MainPath);
        Assert.Equal(("1", "2", "1"), (members["a"], members["b"], members["_v"]));
    }

    /// <summary>
    /// A normal write passes once the delay reaches the 1-second window, so 1.0 already counts as
    /// outside it. Force ignores the window, and Skip does not write even after it has passed.
    /// </summary>
    [Theory]
    [InlineData(SaveMode.Normal, 0.5, false)]
    [InlineData(SaveMode.Force, 0.5, true)]
    [InlineData(SaveMode.Skip, 0.5, false)]
    [InlineData(SaveMode.Normal, 1.0, true)]
    [InlineData(SaveMode.Skip, 2.0, false)]
    public void Cooldown_SecondWrite_ByModeAndDelay(SaveMode mode, double delay, bool written)
    {
        var store = GameStore();
        store.SetValue("a", 1, SaveMode.Force);
        var before = File.ReadAllBytes(MainPath);
        _runtime.RunFor(delay);

        store.SetValue("a", 2, mode, Record);

        // A write held back makes no callback at all, not a callback with false.
        Assert.Equal(written ? [true] : [], _callbacks);
        Assert.Equal(written ? "2" : "1", ReadMembers(MainPath)["a"]);
        if (!written)
            Assert.Equal(before, File.ReadAllBytes(MainPath));
    }

    [Fact]
    public void Cooldown_RunsOnRealTime_NotGameTime()
    {
        var store = GameStore();
        store.SetValue("a", 1);
        // Game time stands still while real time runs on for 1.2 s, past the window, so the second
        // write must pass.
        _runtime.Time.TimeScale = 0f;
        _runtime.RunFor(1.2);
        store.SetValue("a", 2, SaveMode.Normal, Record);
        Assert.Equal([true], _callbacks);
    }

    [Fact]
    public void NoCooldown_WritesEveryTime()
    {
        var store = new SaveSystemJson("Analytics", false, 0f, false);
        store.InitSaveData(out _);
        store.SetValue("userId", "a", SaveMode.Normal, Record);
        store.SetValue("userId", "b", SaveMode.Normal, Record);
        Assert.Equal([true, true], _callbacks);
        Assert.Equal("\"b\"", ReadMembers(_data.File("Analytics"))["userId"]);
    }

    /// <summary>
    /// The forced writes store 0, 1 and 2. The skipped call between them must not use up a number,
    /// or the last write would show 3.
    /// </summary>
    [Fact]
    public void Counter_ThreeWritesGiveTwo_SkipDoesNotRaiseIt_CompanionCountsToo()
    {
        var store = GameStore();
        store.SaveData(SaveMode.Force);
        store.SaveData(SaveMode.Force);
        store.SaveData(SaveMode.Skip);
        store.SaveData(SaveMode.Force);

        Assert.Equal("2", ReadMembers(MainPath)["_v"]);
        Assert.Equal("2", ReadMembers(HashPath)["_v"]);
        Assert.Equal(2, store.GetValue("_v", -1));
        // The timestamp is stored as bare text, not as a JSON value, so reading it as a value
        // fails: the overload with a default returns that default, the one without raises the
        // error. The counter is a valid JSON number and can be read.
        Assert.Equal("fallback", store.GetValue("_timestamp", "fallback"));
        Assert.ThrowsAny<JsonException>(() => store.GetValue<string>("_timestamp"));
    }

    /// <summary>
    /// Covers text, nothing, a fraction and a number too large for 64 bits. None may make the write
    /// fail: the counter restarts at 0, then counts on to 1, and the other members are kept.
    /// </summary>
    [Theory]
    [InlineData("x7")]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("99999999999999999999999")]
    public void Counter_StoredTextNotDecimal_RestartsAtZero(string stored)
    {
        File.WriteAllText(MainPath, JsonConvert.SerializeObject(new Dictionary<string, string> { ["_v"] = stored, ["k"] = "1" }));
        var store = new SaveSystemJson("SaveData", false);
        store.InitSaveData(out _);

        store.SaveData();
        Assert.Equal("0", ReadMembers(MainPath)["_v"]);
        store.SaveData();
        Assert.Equal("1", ReadMembers(MainPath)["_v"]);
        Assert.Equal("1", ReadMembers(MainPath)["k"]);
    }

    /// <summary>
    /// Each row gives a label, the call, the exact message and whether the callback runs before the
    /// error. RemoveKeys differs by cause: a reserved key calls back with false, an empty key does
    /// not. The two reads take no callback.
    /// </summary>
    public static TheoryData<string, Action<SaveSystemJson, Action<bool>>, string, bool> ArgumentErrors => new()
    {
        { "set empty", (s, cb) => s.SetValue("", 1, SaveMode.Normal, cb), "Key must have a value", true },
        { "set null", (s, cb) => s.SetValue(null!, 1, SaveMode.Normal, cb), "Key must have a value", true },
        { "set _v", (s, cb) => s.SetValue("_v", 1, SaveMode.Normal, cb), "_v is reserved for SaveSystem and cannot be set by user", true },
        { "set _timestamp", (s, cb) => s.SetValue("_timestamp", "x", SaveMode.Force, cb), "_timestamp is reserved for SaveSystem and cannot be set by user", true },
        { "remove empty", (s, cb) => s.RemoveKey("", SaveMode.Normal, cb), "Key must have a value", true },
        { "remove _timestamp", (s, cb) => s.RemoveKey("_timestamp", SaveMode.Normal, cb), "_timestamp is reserved for SaveSystem and cannot be removed by user", true },
        { "remove keys empty", (s, cb) => s.RemoveKeys(["a", ""], SaveMode.Normal, cb), "Key must have a value", false },
        { "remove keys _v", (s, cb) => s.RemoveKeys(["a", "_v"], SaveMode.Normal, cb), "_v is reserved for SaveSystem and cannot be removed by user", true },
        { "get empty", (s, _) => s.GetValue("", 0), "Key must have a value", false },
        { "has empty", (s, _) => s.HasKey(""), "Key must have a value", false },
    };

    [Theory]
    [MemberData(nameof(ArgumentErrors))]
    public void Misuse_RaisesArgumentErrorWithFixedText_CallbackFalseFirst(string name, Action<SaveSystemJson, Action<bool>> call, string message, bool callsBack)
    {
        _ = name;
        var store = GameStore();
        store.SetValue("a", 1, SaveMode.Force);
        var before = File.ReadAllBytes(MainPath);
        _callbacks.Clear();
        var order = new List<string>();

        var error = Assert.Throws<ArgumentException>(() => call(store, ok => order.Add("callback " + ok)));
        order.Add("raised");

        // ArgumentException adds the parameter name to its message when it is given one, so this
        // equality also requires that none is passed.
        Assert.Equal(message, error.Message);
        // The caller must hear false before the exception leaves the call.
        Assert.Equal(callsBack ? ["callback False", "raised"] : ["raised"], order);
        Assert.Equal(before, File.ReadAllBytes(MainPath));
    }

    [Fact]
    public void RemoveKeys_KeysBeforeError_StayRemovedInMemoryButUnwritten()
    {
        var store = GameStore();
        store.SetValue("a", 1, SaveMode.Force);
        // Keys are handled in order with no rollback: a is already gone from memory when _v raises
        // the error, and the write that would have followed is not reached.
        Assert.Throws<ArgumentException>(() => store.RemoveKeys(["a", "_v"]));
        Assert.False(store.HasKey("a"));
        Assert.True(ReadMembers(MainPath).ContainsKey("a"));
    }

    [Fact]
    public void RemoveKey_Absent_CallsBackFalseAndWritesNothing()
    {
        var store = GameStore();
        store.SetValue("a", 1, SaveMode.Force);
        var before = File.ReadAllBytes(MainPath);

        // Even a forced call writes nothing when the key is absent, but it does report false.
        store.RemoveKey("missing", SaveMode.Force, Record);

        Assert.Equal([false], _callbacks);
        Assert.Equal(before, File.ReadAllBytes(MainPath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("missing,other")]
    public void RemoveKeys_NoneRemoved_WritesNothingAndDoesNotCallBack(string keyList)
    {
        // Dropping empty entries turns the first row into an empty array. Otherwise it would hold
        // one empty key, which raises an argument error.
        var keys = keyList.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var store = GameStore();
        store.SetValue("a", 1, SaveMode.Force);
        var before = File.ReadAllBytes(MainPath);

        store.RemoveKeys(keys, SaveMode.Force, Record);

        // Unlike RemoveKey with an absent key, RemoveKeys stays silent when it removed nothing.
        Assert.Empty(_callbacks);
        Assert.Equal(before, File.ReadAllBytes(MainPath));
    }

    [Fact]
    public void RemoveKeys_SomePresent_RemovesAndWritesOnce()
    {
        var store = GameStore();
        store.SetValue("a", 1, SaveMode.Force);
        store.SetValue("b", 2, SaveMode.Force);
        store.RemoveKeys(["a", "missing", "b"], SaveMode.Force, Record);

        Assert.Equal([true], _callbacks);
        Assert.Equal(["_timestamp", "_v"], ReadMembers(MainPath).Keys.Order(StringComparer.Ordinal));
        // The two values were written as 0 and 1, so 2 shows that both removals shared one write.
        // The absent key between them is passed over without an error.
        Assert.Equal("2", ReadMembers(MainPath)["_v"]);
    }

    /// <summary>
    /// The date-like rows guard against a JSON reader that turns such text into a date and gives it
    /// back in another format.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("")]
    [InlineData("with \"quotes\" and \\ backslash")]
    [InlineData("ünïcødé ✓ \n newline")]
    [InlineData("2026-12-23T10:00:00")]
    [InlineData("12/23/2026 10:00:00")]
    public void Text_RoundTripsUnchanged_AlsoAfterReload(string text)
    {
        var store = GameStore();
        store.SetValue("t", text, SaveMode.Force);
        Assert.Equal(text, store.GetValue<string>("t"));

        var reloaded = GameStore();
        Assert.Equal(text, reloaded.GetValue<string>("t"));
    }

    public sealed record Profile(string Name, int[] Scores, byte[] Blob);

    [Fact]
    public void Values_OfOtherTypes_RoundTripWithoutTypeNames()
    {
        var store = new SaveSystemJson("SaveData", false);
        store.InitSaveData(out _);
        store.SetValue("p", new Profile("x", [1, 2], [0, 255]));
        store.SetValue("bytes", new byte[] { 1, 2, 3 });

        var members = ReadMembers(MainPath);
        // The bytes 1, 2, 3 are AQID in Base64, stored as quoted JSON text.
        Assert.Equal("\"AQID\"", members["bytes"]);
        Assert.DoesNotContain("$type", members["p"], StringComparison.Ordinal);
        var back = new SaveSystemJson("SaveData", false);
        back.InitSaveData(out _);
        var profile = back.GetValue<Profile>("p");
        Assert.Equal("x", profile.Name);
        Assert.Equal([1, 2], profile.Scores);
        Assert.Equal([0, 255], profile.Blob);
    }

    /// <summary>
    /// Next lets a node point to itself. Extra is declared as object, so its real type can only be
    /// restored if the file names it.
    /// </summary>
    private sealed class Node
    {
        public string Name { get; set; } = "";
        public Node? Next { get; set; }
        public object? Extra { get; set; }
    }

    /// <summary>
    /// The member that closes the loop is left out instead of failing the write. A type name
    /// appears only where the value's type differs from the declared one, here the list in Extra;
    /// without it the cast in the last assertion would fail.
    /// </summary>
    [Fact]
    public void Values_ReferenceLoopsIgnored_NestedDerivedTypeNamed()
    {
        var store = new SaveSystemJson("SaveData", false);
        store.InitSaveData(out _);
        var node = new Node { Name = "a", Extra = new List<int> { 4 } };
        node.Next = node;
        store.SetValue("n", node);

        var stored = JObject.Parse(ReadMembers(MainPath)["n"]);
        Assert.Null(stored["Next"]);
        Assert.Null(stored["$type"]);
        Assert.NotNull(stored["Extra"]!["$type"]);
        Assert.Equal([4], (List<int>)store.GetValue<Node>("n").Extra!);
    }

    /// <summary>
    /// A type name in the file must not decide freely which class is created. The refusal acts like
    /// any unreadable value: the caller's own default comes back, or a JsonException if there is
    /// none.
    /// </summary>
    [Fact]
    public void GetValue_TypeNameOfForeignType_IsRefused()
    {
        File.WriteAllText(MainPath, JsonConvert.SerializeObject(new Dictionary<string, string>
        {
            ["n"] = "{\"Name\":\"a\",\"Extra\":{\"$type\":\"System.IO.FileInfo, System.Private.CoreLib\",\"fileName\":\"/tmp/x\"}}",
        }));
        var store = new SaveSystemJson("SaveData", false);
        store.InitSaveData(out _);

        var fallback = new Node { Name = "fallback" };
        Assert.Same(fallback, store.GetValue("n", fallback));
        Assert.ThrowsAny<JsonException>(() => store.GetValue<Node>("n"));
    }

    /// <summary>
    /// A stored null keeps its key, as the text null, but counts as no value: a given default wins,
    /// and without one the read raises an error that names the requested type.
    /// </summary>
    [Fact]
    public void GetValue_StoredNull_ReturnsDefaultOrRaisesNullError()
    {
        var store = GameStore();
        store.SetValue<string?>("k", null, SaveMode.Force);
        Assert.Equal("null", ReadMembers(MainPath)["k"]);

        Assert.Equal("d", store.GetValue("k", "d"));
        var error = Assert.Throws<InvalidOperationException>(() => store.GetValue<string>("k"));
        Assert.Equal("Trying to get value of type System.String from save system. The saved value and default value was null", error.Message);
    }

    /// <summary>
    /// A store that was not loaded answers reads as if empty, yet its first write takes in the
    /// file's content beforehand. So keep survives, and the counter goes on from 0 to 1 instead of
    /// restarting.
    /// </summary>
    [Fact]
    public void BeforeLoad_ReadsAnswerNothing_AndWritesKeepTheFilesContent()
    {
        var first = GameStore();
        first.SetValue("keep", 1, SaveMode.Force);

        var store = GameStore(load: false);
        Assert.False(store.HasKey("keep"));
        Assert.Equal(9, store.GetValue("keep", 9));

        // A normal write passes right after the other store's forced one, because each store keeps
        // its own cooldown.
        store.SetValue("added", 2, SaveMode.Normal, Record);

        Assert.Equal([true], _callbacks);
        var members = ReadMembers(MainPath);
        Assert.Equal(("1", "2", "1"), (members["keep"], members["added"], members["_v"]));
        GameStore(load: false).InitSaveData(out var valid);
        Assert.True(valid);
    }

    [Fact]
    public void BeforeLoad_RemoveAllData_ClearsTheFilesContent()
    {
        GameStore().SetValue("a", 1, SaveMode.Force);
        // Clearing must not bring back the file's content as other writes do: a is gone and the
        // counter starts again at 0.
        GameStore(load: false).RemoveAllData();
        Assert.Equal(["_timestamp", "_v"], ReadMembers(MainPath).Keys.Order(StringComparer.Ordinal));
        Assert.Equal("0", ReadMembers(MainPath)["_v"]);
        Assert.False(File.Exists(MainPath + ".~tmp"));
    }

    /// <summary>
    /// Skip leaves 2 in memory only, so HashInit, which reads the file again, brings back 1. It
    /// adds no information line to the one from the first load.
    /// </summary>
    [Fact]
    public void Reload_DropsUnwrittenChanges()
    {
        var store = GameStore();
        store.SetValue("a", 1, SaveMode.Force);
        store.SetValue("a", 2, SaveMode.Skip);
        store.HashInit();
        Assert.Equal(1, store.GetValue("a", 0));
        Assert.Empty(_log.Texts(LogLevel.Information).Skip(1));
    }

    [Fact]
    public void Writes_LeaveNoTemporaryFiles()
    {
        var store = GameStore();
        for (var i = 0; i < 5; i++)
            store.SetValue("i", i, SaveMode.Force);
        Assert.Equal(["SaveData", "SaveData_hash"], _data.FileNames());
    }

    /// <summary>
    /// Giving only useHash leaves the cooldown off, so two writes at the same moment both pass.
    /// Giving a cooldown without useHash keeps the hash on; its second write comes after 2 of 5
    /// seconds and is held back, which makes three callbacks in total.
    /// </summary>
    [Fact]
    public void Constructors_ChooseCooldownAndHashAsDocumented()
    {
        var hashOnly = new SaveSystemJson("A", useHash: false);
        hashOnly.InitSaveData(out _);
        hashOnly.SetValue("x", 1, SaveMode.Normal, Record);
        hashOnly.SetValue("x", 2, SaveMode.Normal, Record);
        Assert.Equal([true, true], _callbacks);
        Assert.False(File.Exists(_data.File("A_hash")));

        var cooledWithHash = new SaveSystemJson("C", true, 5f);
        cooledWithHash.InitSaveData(out _);
        cooledWithHash.SetValue("x", 1, SaveMode.Normal, Record);
        _runtime.RunFor(2);
        cooledWithHash.SetValue("x", 2, SaveMode.Normal, Record);
        Assert.Equal([true, true, true], _callbacks);
        Assert.True(File.Exists(_data.File("C_hash")));
    }
}
