/*
 * Tests that a recording survives encoding and decoding, and that damaged bytes are refused with a
 * RecordingException and no other exception. Recorded plays a short scripted touch through a real
 * runtime to get a recording, and Broken encodes one and damages it in a named way. Damage left
 * unsealed must be caught by the checks on the file as a whole, while Seal renews the length and
 * checksum so that the damage gets past those and reaches the parser.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Stackfire.Engine.Input;
using Stackfire.Engine.Replays;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Replays;

public sealed class RecordingFileTests
{
    /// <summary>
    /// The 32 bytes 0 to 31, the size the file layout sets aside for the content digest.
    /// </summary>
    private static readonly byte[] s_digest = [.. Enumerable.Range(0, 32).Select(i => (byte)i)];

    [Fact]
    public void Encode_ThenDecode_GivesTheSameRecordingAndFrames()
    {
        var recording = Recorded(frames: 40, withHashes: true);

        var read = RecordingFile.Decode(RecordingFile.Encode(recording));

        Assert.Equal(recording.Build, read.Build);
        Assert.Equal(recording.ContentDigest, read.ContentDigest);
        Assert.Equal(recording.Seed, read.Seed);
        Assert.Equal(recording.FixedFrameLength, read.FixedFrameLength);
        Assert.Equal(recording.LevelStartFrame, read.LevelStartFrame);
        Assert.Equal(recording.EndReason, read.EndReason);
        Assert.Equal(recording.FrameCount, read.FrameCount);
        Assert.True(read.HasStateHashes);
        // The bytes are compared as hex strings because a tuple's own equality compares arrays by
        // reference, not by content.
        Assert.Equal(recording.StartFiles.Select(f => (f.Name, Convert.ToHexString(f.Bytes))), read.StartFiles.Select(f => (f.Name, Convert.ToHexString(f.Bytes))));
        Assert.Equal(recording.Frames, read.Frames);
    }

    /// <summary>Broken files, each with a part of the message that must name what is wrong.</summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "empty", "is empty" },
        { "garbage", "not a Stackfire recording" },
        { "a text file", "not a Stackfire recording" },
        { "cut inside the first line", "cut short" },
        { "cut after the version", "cut short" },
        { "cut in the middle", "cut short: it has" },
        { "cut by one byte", "cut short: it has" },
        { "one byte more", "1 bytes more" },
        { "version 2", "format version 2" },
        { "one frame byte flipped", "checksum does not match" },
        { "the seed edited", "checksum does not match" },
        // Hand edits sealed again with a fresh length and checksum: the parser itself must refuse them.
        { "sealed: a start file named ../castle_state", "not a plain file name" },
        { "sealed: a negative frame count", "frame count of -1" },
        { "sealed: more frames than there are", "cut short" },
        { "sealed: fewer frames than there are", "bytes after its" },
        { "sealed: unknown frame flags", "unknown flags" },
        { "sealed: a touch at NaN", "has a touch at" },
        { "sealed: a build string of 60000 bytes", "build of 60000 bytes" },
        { "sealed: the level starting after the end", "outside its" },
        { "sealed: a first frame repeating a report", "repeats the report" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Decode_BrokenFile_IsARecordingExceptionNamingTheFault(string damage, string expected)
    {
        var bytes = Broken(damage);

        var ex = Record.Exception(() => RecordingFile.Decode(bytes));

        // IsType demands exactly this type, so a null result or an exception from a lower layer,
        // such as an index out of range, fails the test.
        var fault = Assert.IsType<RecordingException>(ex);
        Assert.Contains(expected, fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Decode_EveryCutOfAGoodFile_IsARecordingException()
    {
        var bytes = RecordingFile.Encode(Recorded(frames: 12, withHashes: true));

        // Stops one short of the full length, since the whole file decodes without an error.
        for (var length = 0; length < bytes.Length; length++)
            Assert.IsType<RecordingException>(Record.Exception(() => RecordingFile.Decode(bytes.AsSpan(0, length))));
    }

    [Fact]
    public void Decode_RandomBytesAfterAGoodHeader_NeverThrowsAnythingElse()
    {
        var good = RecordingFile.Encode(Recorded(frames: 12, withHashes: false));
        // The fixed seed makes each round repeatable, so the round number in a failure message is
        // enough to find the bytes again.
        var random = new Random(12);
        for (var i = 0; i < 300; i++)
        {
            var bytes = (byte[])good.Clone();
            // Changes one to six bytes per round. The range starts after the first line and the
            // version and ends before the 32-byte checksum; a hit on the length field at 22 is
            // undone by Seal.
            for (var j = 0; j < 1 + i % 6; j++)
                bytes[random.Next(22, bytes.Length - 32)] = (byte)random.Next(256);
            var sealedAgain = Seal(bytes);

            var ex = Record.Exception(() => RecordingFile.Decode(sealedAgain));

            // No exception is fine too, because a changed byte can still give a well-formed
            // recording, for example with another seed.
            Assert.True(ex is null or RecordingException, $"round {i}: {ex}");
        }
    }

    /// <summary>
    /// Plays a press in the fourth frame, moves after it, and a release in the second-to-last
    /// frame. It needs at least six frames for that script: with five, the press and the release
    /// fall on the same index and the release is skipped.
    /// </summary>
    internal static Recording Recorded(int frames, bool withHashes)
    {
        using var runtime = new Runtime(new TestClock());
        runtime.Random.Reseed(3);
        var finger = new SyntheticTouchSource();
        runtime.Input.AddSource(finger);
        // The seed given here repeats the one passed to Reseed above, so that the recording states
        // the seed its run really used.
        var start = new RecordingStart(() => "test build", () => s_digest, 3, 1f / 60f, [("castle_state", Encoding.UTF8.GetBytes("{}")), ("game_level_index", [1, 2, 3])]);
        using var recorder = new InputRecorder(runtime, start) { LevelStartFrame = 2 };
        for (var i = 0; i < frames; i++)
        {
            // The finger is moved before the step so that this frame's input includes it;
            // AfterFrame then records the finished frame, with the state's digest if asked.
            if (i == 3)
                finger.Press(0, new Vector2(100, 200));
            else if (i > 3 && i < frames - 2)
                finger.Move(0, new Vector2(100 + i, 200 - i));
            else if (i == frames - 2)
                finger.Release(0);
            runtime.Step();
            recorder.AfterFrame(withHashes ? runtime.State.Digest() : null);
        }
        return recorder.Snapshot("test ended");
    }

    /// <summary>The file with a fresh length and checksum, as one that edits a recording by hand and knows the format would leave it.</summary>
    private static byte[] Seal(byte[] bytes)
    {
        // The length comes first because the checksum covers it; the checksum fills the last 32
        // bytes and hashes all before them. The array is changed in place and returned.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(22), bytes.Length);
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), bytes.AsSpan(bytes.Length - 32));
        return bytes;
    }

    private static byte[] Broken(string damage)
    {
        var good = Recorded(frames: 8, withHashes: false);
        var bytes = RecordingFile.Encode(good);
        // Offsets: the 20-byte first line, the version at 20, the length at 22, the build string at 26.
        const int build = 26;
        // Strings are stored as a two-byte length and their UTF-8 bytes. The ten bytes of "test
        // build" put afterBuild at 26 + 2 + 10 = 38, seed at 70, levelStart at 78 and endReason at
        // 86; the ten of "test ended" put fileCount at 98 and firstName at 100.
        var afterBuild = build + 2 + Encoding.UTF8.GetByteCount(good.Build);
        var seed = afterBuild + 32;
        var levelStart = seed + 8;
        var endReason = levelStart + 8;
        var fileCount = endReason + 2 + Encoding.UTF8.GetByteCount(good.EndReason);
        var firstName = fileCount + 2;
        // Counted back from the end (checksum, frames, then the four-byte count itself), which
        // avoids walking through the start files of varying length.
        var frameCount = bytes.Length - 32 - good.Frames.Length - 4;
        var firstFrame = frameCount + 4;
        switch (damage)
        {
            case "empty":
                return [];
            case "garbage":
                return [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 37 + 11))];
            case "a text file":
                return Encoding.UTF8.GetBytes("frame 1: finger down at 100, 200\n");
            case "cut inside the first line":
                return bytes[..10];
            case "cut after the version":
                return bytes[..22];
            case "cut in the middle":
                return bytes[..(bytes.Length / 2)];
            case "cut by one byte":
                return bytes[..^1];
            case "one byte more":
                return [.. bytes, 0];
            case "version 2":
                // Not sealed, yet the expected message names the version, so Decode must check the
                // version before the checksum.
                bytes[20] = 2;
                return bytes;
            case "one frame byte flipped":
                bytes[firstFrame + 3] ^= 0x40;
                return bytes;
            case "the seed edited":
                bytes[seed] ^= 1;
                return bytes;
            case "sealed: a start file named ../castle_state":
                {
                    var name = Encoding.UTF8.GetBytes("../castle_state");
                    var oldLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(firstName));
                    var edited = new List<byte>(bytes[..firstName]);
                    // The length prefix is little-endian, low byte first: the 15 bytes of the name
                    // give 15, 0. This form holds only for names under 256 bytes.
                    edited.AddRange([(byte)name.Length, 0]);
                    edited.AddRange(name);
                    // The new name is three bytes longer than castle_state, so the rest is copied
                    // after it instead of being overwritten in place.
                    edited.AddRange(bytes[(firstName + 2 + oldLength)..]);
                    return Seal([.. edited]);
                }
            case "sealed: a negative frame count":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(frameCount), -1);
                return Seal(bytes);
            case "sealed: more frames than there are":
                // Declares nine frames where eight exist, so the parser runs out of frame data;
                // the next case declares seven and leaves one over.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(frameCount), good.FrameCount + 1);
                return Seal(bytes);
            case "sealed: fewer frames than there are":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(frameCount), good.FrameCount - 1);
                return Seal(bytes);
            case "sealed: unknown frame flags":
                bytes[firstFrame] |= 0x80;
                return Seal(bytes);
            case "sealed: a touch at NaN":
                {
                    // The frame of the press (the fourth) carries its report: flags, then one touch (source, id, x, y).
                    var offset = firstFrame;
                    var report = new InputReport();
                    // Frames vary in size, so the first three are read just to move offset to the
                    // start of the fourth. The last argument is true only for the first frame.
                    for (var f = 0; f < 3; f++)
                        FrameCodec.Read(bytes, ref offset, f + 1, good.FixedFrameLength, report, f == 0);
                    // Skips seven bytes from the start of the frame, past the flags, source and
                    // id, to overwrite the touch's x.
                    BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(offset + 1 + 1 + 1 + 4), float.NaN);
                    return Seal(bytes);
                }
            case "sealed: a build string of 60000 bytes":
                // Changes only the declared length; the string and the rest of the file stay as
                // they were.
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(build), 60000);
                return Seal(bytes);
            case "sealed: the level starting after the end":
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(levelStart), good.FrameCount + 5);
                return Seal(bytes);
            case "sealed: a first frame repeating a report":
                // The first frame has no earlier report to repeat, so this flag is invalid there
                // though the parser knows it.
                bytes[firstFrame] |= 2;
                return Seal(bytes);
            default:
                // Thrown outside the Record.Exception call of the test, so a misspelt damage name
                // fails the test instead of passing as a decoding fault.
                throw new ArgumentException(damage);
        }
    }
}
