using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace VaultRunner.Engine;

/// <summary>
/// Writes recorded frames as compact binary messages for a drawer elsewhere (the web page), each
/// one against the frame written before it: a run of calls the same as the last frame's, at the
/// same places, is one copy. One encoder per drawer, which must apply every message in order.
/// <para>
/// A message, little-endian: the byte 'D' (<see cref="DrawList.MessageHead"/>), u16 width, u16
/// height; u16 count of new assets, each u8 kind (<see cref="DrawList.Asset"/>: 0 picture, 1 font),
/// u32 id, u16 length and the ASCII content address the drawer fetches
/// (<see cref="IFrameAssets"/>; a font goes as a single face, ".ttf"); u32 count of records, each a u8
/// code (<see cref="DrawList.Op"/>, the table every reader follows) and its fields: Copy (u32 first,
/// u32 count of the last frame's calls), Clear (u32 ARGB), Save, Restore, SetMatrix (f32 scaleX,
/// skewX, transX, skewY, scaleY, transY), ResetMatrix, ClipRect (f32 left, top, right, bottom),
/// ClipArc, a clip to a pie slice (the bounds of its circle, f32 sweep in degrees clockwise from
/// straight up), DrawRect (rect, u32 ARGB), DrawImage (u32 id, f32 source rect, f32 target rect, u8
/// alpha, u32 RGB tint, u8 smooth), DrawText (u32 font id, f32 size, u8 bold, f32 x, f32 baseline,
/// u32 ARGB, u16 length, UTF-8 text), DrawQuad, a filled quad (f32 × 8, u32 ARGB), SetSaturation of
/// what follows (f32, 1 own colours, 0 grey), OverlayBox (rect, u32 ARGB), OverlayText (u32 font id,
/// f32 size, f32 clip rect, f32 x, f32 baseline, u32 ARGB, u16 length, UTF-8 text); a text longer
/// than its length field holds goes cut at a character, with an error line in the log;
/// the overlay's calls set the matrix to none first, as the engine's do.
/// Coordinates are the target's pixels, matrices map to them.
/// </para>
/// </summary>
public sealed class DrawListEncoder
{
    private readonly IFrameAssets assets;
    private readonly ConditionalWeakTable<SKImage, StrongBox<uint>> pictureIds = new();
    private readonly Dictionary<Font, uint> fontIds = new();
    private readonly ArrayBufferWriter<byte> records = new(1 << 14);
    private readonly ArrayBufferWriter<byte> message = new(1 << 14);
    private readonly List<(DrawList.Asset kind, uint id, string name)> announced = new();
    private uint nextId = 1;
    private SoftwareRenderer renderer = null!;

    public DrawListEncoder(IFrameAssets assets) => this.assets = assets;

    /// <summary>Bytes of the frames written so far (their messages, not their assets).</summary>
    public long BytesWritten { get; private set; }

    /// <summary>
    /// The message that takes a drawer from <paramref name="previous"/> (none: a blank drawer) to
    /// <paramref name="frame"/>. <paramref name="sameBefore"/>: the frame's calls before this index
    /// are known to be the previous frame's (the caller compared them already; 0 when not known).
    /// </summary>
    internal byte[] Encode(DrawList frame, DrawList? previous, SoftwareRenderer renderer, int sameBefore = 0)
    {
        this.renderer = renderer;
        records.Clear();
        announced.Clear();
        var count = 0u;
        var target = frame[0];
        var first = 1;
        if (previous is not null && sameBefore > 1)
        {
            // the run the caller found: the call at sameBefore differs or one frame ends there
            U8((byte)DrawList.Op.Copy);
            U32(1);
            U32((uint)(sameBefore - 1));
            count++;
            first = sameBefore;
        }
        for (var i = first; i < frame.Count;)
        {
            if (previous is not null && i < previous.Count && frame[i].SameAs(previous[i]))
            {
                var start = i;
                while (i < frame.Count && i < previous.Count && frame[i].SameAs(previous[i]))
                {
                    i++;
                }
                U8((byte)DrawList.Op.Copy);
                U32((uint)start);
                U32((uint)(i - start));
                count++;
                continue;
            }
            Write(frame[i]);
            count++;
            i++;
        }
        message.Clear();
        var head = message.GetSpan(5);
        head[0] = DrawList.MessageHead;
        BinaryPrimitives.WriteUInt16LittleEndian(head[1..], (ushort)target.a.Width);
        BinaryPrimitives.WriteUInt16LittleEndian(head[3..], (ushort)target.a.Height);
        message.Advance(5);
        Put16(message, (ushort)announced.Count);
        foreach (var (kind, id, name) in announced)
        {
            var span = message.GetSpan(7 + name.Length);
            span[0] = (byte)kind;
            BinaryPrimitives.WriteUInt32LittleEndian(span[1..], id);
            BinaryPrimitives.WriteUInt16LittleEndian(span[5..], (ushort)name.Length);
            Encoding.ASCII.GetBytes(name, span[7..]);
            message.Advance(7 + name.Length);
        }
        var n = message.GetSpan(4);
        BinaryPrimitives.WriteUInt32LittleEndian(n, count);
        message.Advance(4);
        message.Write(records.WrittenSpan);
        BytesWritten += message.WrittenCount;
        return message.WrittenSpan.ToArray();
    }

    private void Write(in DrawList.Entry e)
    {
        U8((byte)e.op);
        switch (e.op)
        {
            case DrawList.Op.Clear:
                U32((uint)e.color);
                break;
            case DrawList.Op.SetMatrix:
                F(e.matrix.ScaleX);
                F(e.matrix.SkewX);
                F(e.matrix.TransX);
                F(e.matrix.SkewY);
                F(e.matrix.ScaleY);
                F(e.matrix.TransY);
                break;
            case DrawList.Op.ClipRect:
                Rect(e.a);
                break;
            case DrawList.Op.ClipArc:
                Rect(e.a);
                F(e.size);
                break;
            case DrawList.Op.DrawRect:
                Rect(e.a);
                U32((uint)e.color);
                break;
            case DrawList.Op.DrawImage:
                U32(PictureId((SKImage)e.thing!));
                Rect(e.a);
                Rect(e.b);
                U8(e.color.Alpha);
                U32(renderer.TintOf(e.other as SKColorFilter));
                U8(e.flag ? (byte)1 : (byte)0);
                break;
            case DrawList.Op.DrawText:
                U32(FontId(renderer.FontOf(e.other as SKTypeface)));
                F(e.size);
                U8(e.flag ? (byte)1 : (byte)0);
                F(e.a.Left);
                F(e.a.Top);
                U32((uint)e.color);
                Text((string)e.thing!);
                break;
            case DrawList.Op.SetSaturation:
                F(e.size);
                break;
            case DrawList.Op.OverlayBox:
                Rect(e.a);
                U32((uint)e.color);
                break;
            case DrawList.Op.OverlayText:
                OverlayText(e);
                break;
            case DrawList.Op.DrawQuad:
                F(e.a.Left);
                F(e.a.Top);
                F(e.a.Right);
                F(e.a.Bottom);
                F(e.b.Left);
                F(e.b.Top);
                F(e.b.Right);
                F(e.b.Bottom);
                U32((uint)e.color);
                break;
        }
    }

    /// <summary>An overlay line placed as the engine places it (centred in its box or hung from its top), clipped to the box.</summary>
    private void OverlayText(in DrawList.Entry e)
    {
        var line = (string)e.thing!;
        var face = e.other as SKTypeface;
        using var font = new SKFont(face ?? SKTypeface.Default, e.size);
        var width = font.MeasureText(line);
        var metrics = font.Metrics;
        U32(FontId(renderer.FontOf(face)));
        F(e.size);
        Rect(e.a);
        F(e.flag ? e.a.MidX - width / 2 : e.a.Left);
        F(e.flag ? e.a.MidY - (metrics.Ascent + metrics.Descent) / 2 : e.a.Top - metrics.Ascent);
        U32((uint)e.color);
        Text(line);
    }

    private void Text(string text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        if (length <= ushort.MaxValue)
        {
            Put16(records, (ushort)length);
            Encoding.UTF8.GetBytes(text, records.GetSpan(length));
            records.Advance(length);
            return;
        }
        // a length past its field would wrap and leave the reader in the middle of the text: the run
        // goes as its first characters that fit, never part of one
        var room = records.GetSpan(2 + ushort.MaxValue);
        System.Text.Unicode.Utf8.FromUtf16(text, room[2..(2 + ushort.MaxValue)], out var read, out var written, isFinalBlock: false);
        BinaryPrimitives.WriteUInt16LittleEndian(room, (ushort)written);
        records.Advance(2 + written);
        Log.Error($"a text run of {length} bytes is longer than a draw list holds ({ushort.MaxValue}): only its first {read} of {text.Length} characters are drawn");
    }

    private uint PictureId(SKImage image)
    {
        if (pictureIds.TryGetValue(image, out var known))
        {
            return known.Value;
        }
        var png = Png(image);
        var name = "tex/" + Address(png) + ".png";
        if (!assets.Has(name))
        {
            assets.Put(name, png);
        }
        var id = nextId++;
        pictureIds.AddOrUpdate(image, new StrongBox<uint>(id));
        announced.Add((DrawList.Asset.Picture, id, name));
        return id;
    }

    /// <summary>
    /// The picture as PNG, quickly: a picture changes as often as every frame (a map whose colour
    /// pulses is drawn anew), and its file goes out once, so speed beats the last bytes of size.
    /// Lossless all the same: the page draws the very pixels.
    /// </summary>
    private static byte[] Png(SKImage image)
    {
        using var pixels = image.PeekPixels();
        using var data = (pixels is null ? image.Encode(SKEncodedImageFormat.Png, 100) : pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 1)))
            ?? throw new InvalidOperationException($"a {image.Width} x {image.Height} picture could not be encoded as PNG");
        return data.ToArray();
    }

    /// <summary>The font's id; 0 for a face without a file (the drawer's own sans-serif then).</summary>
    private uint FontId(Font? font)
    {
        if (font?.File is not { } file)
        {
            return 0;
        }
        if (fontIds.TryGetValue(font, out var id))
        {
            return id;
        }
        // a page loads single faces: a collection goes as its first face, the one the engine draws with
        var bytes = FontCollection.FirstFace(File.ReadAllBytes(file));
        var name = "font/" + Address(bytes) + ".ttf";
        if (!assets.Has(name))
        {
            assets.Put(name, bytes);
        }
        id = nextId++;
        fontIds[font] = id;
        announced.Add((DrawList.Asset.Font, id, name));
        return id;
    }

    private static string Address(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16));

    private void Rect(SKRect r)
    {
        F(r.Left);
        F(r.Top);
        F(r.Right);
        F(r.Bottom);
    }

    private void U8(byte b)
    {
        records.GetSpan(1)[0] = b;
        records.Advance(1);
    }

    private void U32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(records.GetSpan(4), v);
        records.Advance(4);
    }

    private void F(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(records.GetSpan(4), v);
        records.Advance(4);
    }

    private static void Put16(ArrayBufferWriter<byte> w, ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(w.GetSpan(2), v);
        w.Advance(2);
    }
}
