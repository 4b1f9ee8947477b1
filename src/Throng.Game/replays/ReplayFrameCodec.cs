using System;
using System.Buffers.Binary;
using System.Numerics;
using Throng.Engine.Input;

namespace Throng.Game.Replays;

/// <summary>
/// The frames of a replay as bytes. A frame is written as what changed since the frame before
/// once its edges are cleared (<see cref="ReplayInput.ClearEdges"/>), so a frame where nothing
/// happens costs nothing: runs of them are one byte for up to 127 frames. A frame with changes is
/// a byte of flags and then, in flag order, what changed:
/// <list type="table">
/// <item><term>0x01</term><description>the pointer's position: x then y, each a coordinate (below)</description></item>
/// <item><term>0x02</term><description>the pointer's buttons: a byte (held 1, went down 2, went up 4, pressed where it is 8), then the press position unless it is where the pointer is</description></item>
/// <item><term>0x04</term><description>keys held, pressed, released: three unsigned varints of bits</description></item>
/// <item><term>0x08</term><description>gamepad buttons held and pressed: two unsigned varints of bits</description></item>
/// <item><term>0x10</term><description>the left stick: two little-endian floats</description></item>
/// <item><term>0x20</term><description>text typed: a varint count, then each character as a varint</description></item>
/// <item><term>0x40</term><description>the host: a byte (focused 1, minimised 2, size follows 4), then width and height as varints</description></item>
/// </list>
/// A coordinate on a quarter pixel (a mouse's always is) is its change in quarter pixels, zigzag,
/// shifted left by one; any other is the varint 1 and the float's four bytes. The byte 0x7F is
/// never a frame: it starts the trailer.
/// </summary>
public static class ReplayFrameCodec
{
    public const byte TrailerMarker = 0x7F;
    public const int MaxIdleRun = 127;

    private const byte _framePrefix = 0x80;
    private const byte _position = 0x01;
    private const byte _buttons = 0x02;
    private const byte _keys = 0x04;
    private const byte _pad = 0x08;
    private const byte _stick = 0x10;
    private const byte _typed = 0x20;
    private const byte _host = 0x40;

    /// <summary>The most bytes one frame can take.</summary>
    public const int MaxFrameBytes = 1 + 4 * 5 + 1 + 3 * 5 + 2 * 5 + 8 + 5 + ReplayInput.TypedCapacity * 3 + 1 + 2 * 5;

    /// <summary>Whether <paramref name="frame"/> differs from <paramref name="before"/> (the frame before, edges cleared).</summary>
    public static bool Changed(ReplayInput frame, ReplayInput before) => Flags(frame, before) != 0;

    /// <summary>Writes <paramref name="frame"/> as its changes from <paramref name="before"/>; returns the bytes written (0 when nothing changed).</summary>
    public static int Write(ReplayInput frame, ReplayInput before, Span<byte> to)
    {
        var flags = Flags(frame, before);
        if (flags == 0)
            return 0;
        var n = 0;
        to[n++] = (byte)(_framePrefix | flags);
        var p = frame.Pointer;
        if ((flags & _position) != 0)
        {
            n += WriteCoordinate(p.Position.X, before.Pointer.Position.X, to[n..]);
            n += WriteCoordinate(p.Position.Y, before.Pointer.Position.Y, to[n..]);
        }
        if ((flags & _buttons) != 0)
        {
            var downHere = p.DownPosition == p.Position;
            to[n++] = (byte)((p.IsHeld ? 1 : 0) | (p.WentDown ? 2 : 0) | (p.WentUp ? 4 : 0) | (downHere ? 8 : 0));
            if (!downHere)
            {
                n += WriteCoordinate(p.DownPosition.X, p.Position.X, to[n..]);
                n += WriteCoordinate(p.DownPosition.Y, p.Position.Y, to[n..]);
            }
        }
        if ((flags & _keys) != 0)
        {
            n += WriteVarint(frame.HeldKeys, to[n..]);
            n += WriteVarint(frame.PressedKeys, to[n..]);
            n += WriteVarint(frame.ReleasedKeys, to[n..]);
        }
        if ((flags & _pad) != 0)
        {
            n += WriteVarint(frame.HeldButtons, to[n..]);
            n += WriteVarint(frame.PressedButtons, to[n..]);
        }
        if ((flags & _stick) != 0)
        {
            BinaryPrimitives.WriteSingleLittleEndian(to[n..], frame.LeftStick.X);
            BinaryPrimitives.WriteSingleLittleEndian(to[(n + 4)..], frame.LeftStick.Y);
            n += 8;
        }
        if ((flags & _typed) != 0)
        {
            n += WriteVarint((uint)frame.TypedCount, to[n..]);
            foreach (var c in frame.Typed)
                n += WriteVarint(c, to[n..]);
        }
        if ((flags & _host) != 0)
        {
            var sized = frame.ScreenWidth != before.ScreenWidth || frame.ScreenHeight != before.ScreenHeight;
            to[n++] = (byte)((frame.Focused ? 1 : 0) | (frame.Minimised ? 2 : 0) | (sized ? 4 : 0));
            if (sized)
            {
                n += WriteVarint((uint)frame.ScreenWidth, to[n..]);
                n += WriteVarint((uint)frame.ScreenHeight, to[n..]);
            }
        }
        return n;
    }

    /// <summary>
    /// Reads one frame with changes at <paramref name="at"/> into <paramref name="frame"/>, which
    /// holds the frame before with its edges cleared; false when the bytes break off or make no sense.
    /// </summary>
    public static bool Read(ReadOnlySpan<byte> bytes, ref int at, ReplayInput frame)
    {
        if (at >= bytes.Length || bytes[at] < _framePrefix || bytes[at] == _framePrefix)
            return false;
        var flags = bytes[at++] & 0x7F;
        var p = frame.Pointer;
        if ((flags & _position) != 0)
        {
            if (!ReadCoordinate(bytes, ref at, p.Position.X, out var x) || !ReadCoordinate(bytes, ref at, p.Position.Y, out var y))
                return false;
            p = p with { Position = new Vector2(x, y) };
        }
        if ((flags & _buttons) != 0)
        {
            if (at >= bytes.Length || bytes[at] > 15)
                return false;
            var b = bytes[at++];
            var down = p.Position;
            if ((b & 8) == 0)
            {
                if (!ReadCoordinate(bytes, ref at, p.Position.X, out var dx) || !ReadCoordinate(bytes, ref at, p.Position.Y, out var dy))
                    return false;
                down = new Vector2(dx, dy);
            }
            p = new PointerState(p.Position, (b & 1) != 0, (b & 2) != 0, (b & 4) != 0, down);
        }
        frame.Pointer = p;
        if ((flags & _keys) != 0)
        {
            if (!ReadVarint(bytes, ref at, out frame.HeldKeys) || !ReadVarint(bytes, ref at, out frame.PressedKeys) || !ReadVarint(bytes, ref at, out frame.ReleasedKeys))
                return false;
        }
        if ((flags & _pad) != 0)
        {
            if (!ReadVarint(bytes, ref at, out frame.HeldButtons) || !ReadVarint(bytes, ref at, out frame.PressedButtons))
                return false;
        }
        if ((flags & _stick) != 0)
        {
            if (at + 8 > bytes.Length)
                return false;
            frame.LeftStick = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]), BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]));
            at += 8;
        }
        if ((flags & _typed) != 0)
        {
            if (!ReadVarint(bytes, ref at, out var count) || count > ReplayInput.TypedCapacity)
                return false;
            Span<char> text = stackalloc char[ReplayInput.TypedCapacity];
            for (var i = 0; i < count; i++)
            {
                if (!ReadVarint(bytes, ref at, out var c) || c > char.MaxValue)
                    return false;
                text[i] = (char)c;
            }
            frame.SetTyped(text[..(int)count]);
        }
        if ((flags & _host) != 0)
        {
            if (at >= bytes.Length || bytes[at] > 7)
                return false;
            var h = bytes[at++];
            frame.Focused = (h & 1) != 0;
            frame.Minimised = (h & 2) != 0;
            if ((h & 4) != 0)
            {
                if (!ReadVarint(bytes, ref at, out var w) || !ReadVarint(bytes, ref at, out var ht) || w == 0 || ht == 0 || w > 65535 || ht > 65535)
                    return false;
                frame.ScreenWidth = (int)w;
                frame.ScreenHeight = (int)ht;
            }
        }
        return true;
    }

    public static int WriteVarint(uint value, Span<byte> to)
    {
        var n = 0;
        while (value >= 0x80)
        {
            to[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        to[n++] = (byte)value;
        return n;
    }

    public static bool ReadVarint(ReadOnlySpan<byte> bytes, ref int at, out uint value)
    {
        value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length)
                return false;
            var b = bytes[at++];
            if (shift == 28 && b > 0x0F)
                return false;
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
                return true;
        }
        return false;
    }

    private static byte Flags(ReplayInput f, ReplayInput b)
    {
        var flags = 0;
        var p = f.Pointer;
        var q = b.Pointer;
        if (!SameBits(p.Position, q.Position))
            flags |= _position;
        if (p.IsHeld != q.IsHeld || p.WentDown != q.WentDown || p.WentUp != q.WentUp || !SameBits(p.DownPosition, q.DownPosition))
            flags |= _buttons;
        if (f.HeldKeys != b.HeldKeys || f.PressedKeys != b.PressedKeys || f.ReleasedKeys != b.ReleasedKeys)
            flags |= _keys;
        if (f.HeldButtons != b.HeldButtons || f.PressedButtons != b.PressedButtons)
            flags |= _pad;
        if (!SameBits(f.LeftStick, b.LeftStick))
            flags |= _stick;
        if (f.TypedCount != 0)
            flags |= _typed;
        if (f.Focused != b.Focused || f.Minimised != b.Minimised || f.ScreenWidth != b.ScreenWidth || f.ScreenHeight != b.ScreenHeight)
            flags |= _host;
        return (byte)flags;
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    private static int WriteCoordinate(float value, float before, Span<byte> to)
    {
        if (Quarters(value, out var q) && Quarters(before, out var qb))
        {
            var delta = q - qb;
            var zigzag = (uint)((delta << 1) ^ (delta >> 31));
            if (zigzag < 0x7FFF_FFFF)
                return WriteVarint(zigzag << 1, to);
        }
        var n = WriteVarint(1, to);
        BinaryPrimitives.WriteSingleLittleEndian(to[n..], value);
        return n + 4;
    }

    private static bool ReadCoordinate(ReadOnlySpan<byte> bytes, ref int at, float before, out float value)
    {
        value = 0f;
        if (!ReadVarint(bytes, ref at, out var tag))
            return false;
        if (tag == 1)
        {
            if (at + 4 > bytes.Length)
                return false;
            value = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]);
            at += 4;
            return true;
        }
        if ((tag & 1) != 0 || !Quarters(before, out var qb))
            return false;
        var zigzag = tag >> 1;
        var delta = (int)(zigzag >> 1) ^ -(int)(zigzag & 1);
        value = (qb + (long)delta) / 4f;
        return Quarters(value, out var q) && q == qb + (long)delta;
    }

    // A coordinate that is a whole number of quarter pixels, small enough to be exact as one.
    private static bool Quarters(float value, out int quarters)
    {
        quarters = 0;
        var scaled = value * 4f;
        if (!(MathF.Abs(scaled) <= 1 << 24) || scaled != MathF.Round(scaled))
            return false;
        quarters = (int)scaled;
        return quarters / 4f == value && BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(-0f);
    }
}
