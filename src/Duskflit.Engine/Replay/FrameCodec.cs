/*
 * Writes each frame as a difference from the one before, and rebuilds frames by the same rules. A
 * flag byte, and a second one when needed, says which values follow; they come in a fixed order
 * shared by Encode and Decode. Both methods advance the same remembered fields, so an instance
 * must serve one direction of one run, starting at its first frame and skipping none.
 * RunFile.Parse does this with a fresh codec and one Decode call per frame.
 */
using System;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// One frame of a run against the frame before it: only what changed is written. The pointer is predicted to go on
/// as it went (its last step again), so a steady drag costs nothing and a curve only its bend; the compressor then
/// folds the repeats.
/// </summary>
internal sealed class FrameCodec
{
    /// <summary>
    /// PointerHeld and PointerPressed are the values themselves; the other bits announce data that
    /// follows, and More announces the second flag byte.
    /// </summary>
    [Flags]
    private enum A : byte
    {
        FrameTime = 1, Held = 2, Tapped = 4, PointerHeld = 8, PointerPressed = 16, PointerBend = 32, Stick = 64, More = 128,
    }

    [Flags]
    private enum B : byte { Window = 1, Answers = 2, Hash = 4 }

    /// <summary>
    /// These starting values are part of the format: the first frame is encoded against them, so
    /// changing one changes how existing files decode.
    /// </summary>
    private float dt = 1f / 60f;
    private ulong held;
    private int px, py, pxBefore, pyBefore;
    private Vector2 stick;
    private Vector4? window;

    public void Encode(ByteWriter w, float frameTime, in FrameInput input, Vector4? win,
        ReadOnlySpan<(int Channel, int Value)> answers, ulong? hash)
    {
        A a = 0;
        B b = 0;
        if (BitConverter.SingleToInt32Bits(frameTime) != BitConverter.SingleToInt32Bits(dt)) a |= A.FrameTime;
        if (input.Held != held) a |= A.Held;
        if (input.Tapped != 0) a |= A.Tapped;
        if (input.PointerHeld) a |= A.PointerHeld;
        if (input.PointerPressed) a |= A.PointerPressed;
        int x = BitConverter.SingleToInt32Bits(input.Pointer.X), y = BitConverter.SingleToInt32Bits(input.Pointer.Y);
        // Positions are handled as the integer bits of their floats, because wrapping integer
        // arithmetic reverses exactly where float rounding might not. With bits 100 and then 110,
        // the prediction is 120; an actual 123 is written as a bend of 3.
        int bendX = unchecked(x - (px + (px - pxBefore))), bendY = unchecked(y - (py + (py - pyBefore)));
        if (bendX != 0 || bendY != 0) a |= A.PointerBend;
        if (!Same(input.Stick, stick)) a |= A.Stick;
        if (!Same(win, window)) b |= B.Window;
        if (answers.Length > 0) b |= B.Answers;
        if (hash != null) b |= B.Hash;
        if (b != 0) a |= A.More;

        w.Byte((byte)a);
        if (b != 0) w.Byte((byte)b);
        if ((a & A.FrameTime) != 0) w.F32(frameTime);
        // The XOR leaves only the keys that changed: 0110 going to 0010 writes 0100. Tapped keys
        // do not carry over, so they are written whole.
        if ((a & A.Held) != 0) w.VarUInt(input.Held ^ held);
        if ((a & A.Tapped) != 0) w.VarUInt(input.Tapped);
        if ((a & A.PointerBend) != 0) { w.VarInt(bendX); w.VarInt(bendY); }
        if ((a & A.Stick) != 0) { w.F32(input.Stick.X); w.F32(input.Stick.Y); }
        if ((b & B.Window) != 0)
        {
            // The window may change to null, which needs its own mark, as a clear Window flag
            // means unchanged.
            w.Byte(win.HasValue ? (byte)1 : (byte)0);
            if (win is { } v) { w.F32(v.X); w.F32(v.Y); w.F32(v.Z); w.F32(v.W); }
        }
        if ((b & B.Answers) != 0)
        {
            w.VarUInt((uint)answers.Length);
            foreach (var (channel, value) in answers) { w.VarUInt((uint)channel); w.VarInt(value); }
        }
        if (hash is ulong h) w.U64(h);

        // Updated only after writing, since the differences above need the old values; px must
        // move to pxBefore before it is overwritten.
        dt = frameTime;
        held = input.Held;
        pxBefore = px; pyBefore = py; px = x; py = y;
        stick = input.Stick;
        window = win;
    }

    public void Decode(ref ByteReader r, out float frameTime, out FrameInput input, out Vector4? win,
        Span<(int Channel, int Value)> answers, out int answerCount, out ulong? hash)
    {
        var a = (A)r.Byte();
        var b = (a & A.More) != 0 ? (B)r.Byte() : 0;
        // Encode sets More only when the second byte is non-zero, so an empty second byte is
        // refused, as are bits outside the three defined flags.
        if (((byte)b & ~7) != 0 || ((a & A.More) != 0 && b == 0)) throw new RunFormatException("damaged");
        if ((a & A.FrameTime) != 0)
        {
            dt = r.F32();
            // a stalled window may hand over seconds; nothing sane hands over minutes or a negative time
            if (!float.IsFinite(dt) || dt < 0f || dt > 60f) throw new RunFormatException("damaged (frame time)");
        }
        if ((a & A.Held) != 0) held ^= r.VarUInt();
        // FrameInput.Capture starts at key 1, so bit 0 is not a key that a recording can hold.
        if (held >> KeyBits.Count != 0 || (held & 1) != 0) throw new RunFormatException("damaged");
        input = default;
        input.Held = held;
        if ((a & A.Tapped) != 0) input.Tapped = r.VarUInt();
        if (input.Tapped >> KeyBits.Count != 0) throw new RunFormatException("damaged");
        input.PointerHeld = (a & A.PointerHeld) != 0;
        input.PointerPressed = (a & A.PointerPressed) != 0;
        // The same prediction as in Encode, from the same history; without a bend it is the
        // position itself.
        int x = unchecked(px + (px - pxBefore)), y = unchecked(py + (py - pyBefore));
        if ((a & A.PointerBend) != 0)
        {
            x = unchecked(x + (int)r.VarInt());
            y = unchecked(y + (int)r.VarInt());
        }
        // The raw bits are kept, not the floats, so the next prediction matches the encoder's
        // exactly.
        pxBefore = px; pyBefore = py; px = x; py = y;
        input.Pointer = new Vector2(Finite(BitConverter.Int32BitsToSingle(x)), Finite(BitConverter.Int32BitsToSingle(y)));
        if ((a & A.Stick) != 0) stick = new Vector2(Finite(r.F32()), Finite(r.F32()));
        input.Stick = stick;
        if ((b & B.Window) != 0)
        {
            byte has = r.Byte();
            if (has > 1) throw new RunFormatException("damaged");
            // Constructor arguments are evaluated left to right, which reads X, Y, Z, W in the
            // order they were written.
            window = has == 1 ? new Vector4(Finite(r.F32()), Finite(r.F32()), Finite(r.F32()), Finite(r.F32())) : null;
        }
        win = window;
        answerCount = 0;
        if ((b & B.Answers) != 0)
        {
            // The caller's span sets the limit on answers. Only the first answerCount entries
            // belong to this frame; later ones are left untouched and may hold an earlier frame's
            // answers.
            answerCount = r.Count(answers.Length);
            for (int i = 0; i < answerCount; i++) answers[i] = (r.Count(255), r.Int(int.MinValue, int.MaxValue));
        }
        hash = (b & B.Hash) != 0 ? r.U64() : null;
        // With no FrameTime flag this is the previous frame's time, or 1/60 at the start of a run.
        frameTime = dt;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : throw new RunFormatException("damaged");

    /// <summary>
    /// Comparing bits keeps a replay exact: 0 and -0 count as different, while a NaN matches an
    /// identical NaN and is not written again.
    /// </summary>
    private static bool Same(Vector2 p, Vector2 q) =>
        BitConverter.SingleToInt32Bits(p.X) == BitConverter.SingleToInt32Bits(q.X) && BitConverter.SingleToInt32Bits(p.Y) == BitConverter.SingleToInt32Bits(q.Y);

    /// <summary>
    /// Two nulls match, a null and a value do not, and a NaN in X counts as a change.
    /// </summary>
    private static bool Same(Vector4? p, Vector4? q) =>
        p.HasValue == q.HasValue && (!p.HasValue || p.Value.Equals(q!.Value) && !float.IsNaN(p.Value.X));
}
