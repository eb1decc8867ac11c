using System.Numerics;
using Stackfire.Engine.Input;
using Stackfire.Engine.Tracing;

namespace Stackfire.Engine.Replays;

/// <summary>
/// One recorded frame, little-endian: a flags byte (1: the frame's length follows as a float, else it is the
/// recording's fixed length; 2: the report is the previous frame's; 4: the state hash follows), the length, the
/// report (touch count, then source byte, id, x, y for each; key count, then each key as 16 bits; the pad's stick x
/// and y and its buttons; a byte of screen flags (1 size, 2 density, 4 away) and the size and density it announces),
/// then the state hash as the total and five parts, 64 bits each.
/// </summary>
internal static class FrameCodec
{
    public const byte HasLength = 1;
    public const byte SameReport = 2;
    public const byte HasDigest = 4;
    private const byte KnownFlags = HasLength | SameReport | HasDigest;

    public const int MaxTouches = 64;
    public const int MaxKeys = 128;

    /// <summary>Appends one frame to <paramref name="to"/>; <paramref name="previous"/> is the last frame's report (null for the first).</summary>
    public static void Write(ByteBuffer to, float length, float fixedLength, InputReport report, InputReport? previous, in StateDigest? digest)
    {
        var flags = (byte)0;
        if (BitConverter.SingleToUInt32Bits(length) != BitConverter.SingleToUInt32Bits(fixedLength))
            flags |= HasLength;
        if (previous is not null && Same(report, previous))
            flags |= SameReport;
        if (digest is not null)
            flags |= HasDigest;
        to.Byte(flags);
        if ((flags & HasLength) != 0)
            to.Float(length);
        if ((flags & SameReport) == 0)
            WriteReport(to, report);
        if (digest is { } d)
        {
            to.ULong(d.Total);
            for (var i = 0; i < StateDigest.PartNames.Length; i++)
                to.ULong(d.Part(i));
        }
    }

    /// <summary>
    /// Reads the frame at <paramref name="offset"/> of <paramref name="data"/> into <paramref name="report"/> (left as
    /// it is when the frame repeats the last report) and moves the offset past it.
    /// </summary>
    /// <exception cref="RecordingException">The frame is cut short or holds a value no recorder writes.</exception>
    public static (float Length, StateDigest? Digest) Read(ReadOnlySpan<byte> data, ref int offset, long frame, float fixedLength, InputReport report, bool first)
    {
        var r = new SpanReader(data, offset, $"frame {frame}");
        var flags = r.Byte();
        if ((flags & ~KnownFlags) != 0)
            throw r.Fault($"has unknown flags 0x{flags:x2}");
        var length = fixedLength;
        if ((flags & HasLength) != 0)
        {
            length = r.Float();
            if (!float.IsFinite(length) || length < 0f || length > 10f)
                throw r.Fault($"has a frame length of {length} s");
        }
        else if (fixedLength <= 0f)
        {
            throw r.Fault("has no length, and the recording has no fixed frame length");
        }
        if ((flags & SameReport) == 0)
            ReadReport(ref r, report);
        else if (first)
            throw r.Fault("repeats the report of a frame before the first");
        StateDigest? digest = null;
        if ((flags & HasDigest) != 0)
        {
            var total = r.ULong();
            var d = new StateDigest(frame, r.ULong(), r.ULong(), r.ULong(), r.ULong(), r.ULong());
            if (d.Total != total)
                throw r.Fault("has a state hash whose parts do not add up to its total");
            digest = d;
        }
        offset = r.Offset;
        return (length, digest);
    }

    private static void WriteReport(ByteBuffer to, InputReport report)
    {
        var touches = System.Math.Min(report.Touches.Count, MaxTouches);
        to.Byte((byte)touches);
        for (var i = 0; i < touches; i++)
        {
            var t = report.Touches[i];
            to.Byte((byte)System.Math.Clamp(t.Source, 0, 255));
            to.Int(t.Id);
            to.Float(t.Position.X);
            to.Float(t.Position.Y);
        }
        var keys = System.Math.Min(report.Keys.Count, MaxKeys);
        to.Byte((byte)keys);
        for (var i = 0; i < keys; i++)
            to.UShort((ushort)System.Math.Clamp((int)report.Keys[i], 0, ushort.MaxValue));
        to.Float(report.Gamepad.LeftStick.X);
        to.Float(report.Gamepad.LeftStick.Y);
        to.Int((int)report.Gamepad.Buttons);
        var screen = (byte)((report.ScreenSize is null ? 0 : 1) | (report.ScreenDpi is null ? 0 : 2) | (report.Away ? 4 : 0));
        to.Byte(screen);
        if (report.ScreenSize is { } size)
        {
            to.Float(size.X);
            to.Float(size.Y);
        }
        if (report.ScreenDpi is { } dpi)
            to.Float(dpi);
    }

    private static void ReadReport(ref SpanReader r, InputReport report)
    {
        report.Clear();
        var touches = r.Byte();
        if (touches > MaxTouches)
            throw r.Fault($"has {touches} touches (at most {MaxTouches})");
        for (var i = 0; i < touches; i++)
        {
            var source = r.Byte();
            var id = r.Int();
            var position = new Vector2(r.Float(), r.Float());
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
                throw r.Fault($"has a touch at ({position.X}, {position.Y})");
            report.Touches.Add(new TouchPoint(id, position) { Source = source });
        }
        var keys = r.Byte();
        if (keys > MaxKeys)
            throw r.Fault($"has {keys} keys held (at most {MaxKeys})");
        for (var i = 0; i < keys; i++)
            report.Keys.Add((Key)r.UShort());
        var stick = new Vector2(r.Float(), r.Float());
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y) || System.Math.Abs(stick.X) > 1.5f || System.Math.Abs(stick.Y) > 1.5f)
            throw r.Fault($"has the pad's stick at ({stick.X}, {stick.Y})");
        report.Gamepad = new GamepadState(stick, (PadButtons)r.Int());
        var screen = r.Byte();
        if ((screen & ~7) != 0)
            throw r.Fault($"has unknown screen flags 0x{screen:x2}");
        if ((screen & 1) != 0)
        {
            var size = new Vector2(r.Float(), r.Float());
            if (!(size.X is > 0f and <= 65536f) || !(size.Y is > 0f and <= 65536f))
                throw r.Fault($"has a screen of {size.X} × {size.Y}");
            report.ScreenSize = size;
        }
        if ((screen & 2) != 0)
        {
            var dpi = r.Float();
            if (!float.IsFinite(dpi) || dpi < 0f || dpi > 10000f)
                throw r.Fault($"has a screen density of {dpi}");
            report.ScreenDpi = dpi;
        }
        report.Away = (screen & 4) != 0;
    }

    private static bool Same(InputReport a, InputReport b)
    {
        if (a.Touches.Count != b.Touches.Count || a.Keys.Count != b.Keys.Count || a.Gamepad != b.Gamepad
            || a.ScreenSize != b.ScreenSize || a.ScreenDpi != b.ScreenDpi || a.Away != b.Away)
            return false;
        for (var i = 0; i < a.Touches.Count; i++)
        {
            if (a.Touches[i] != b.Touches[i])
                return false;
        }
        for (var i = 0; i < a.Keys.Count; i++)
        {
            if (a.Keys[i] != b.Keys[i])
                return false;
        }
        return true;
    }
}
