/*
 * Packs the pixels drawn by IconArt into PNG, .ico and .icns files, all built in memory. All is
 * the way in: it returns the bytes by file name and leaves writing them to the caller. It hands
 * Ico and Icns a function that draws a size on first request, and they wrap the pixels with Png or
 * Bitmap. Byte order differs by format: PNG and .icns numbers go through big-endian helpers, while
 * BinaryWriter gives the .ico its little-endian ones.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Trimlands.IconMaker;

/// <summary>The icon's files: one PNG a size, a Windows .ico and a macOS .icns.</summary>
public static class IconFiles
{
    /// <summary>The sizes in the .ico (the largest as PNG, the others as bitmaps, which every Windows reads).</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // The .icns entries: PNG data under the type each size is known by.
    private static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static string PngName(int size) => $"trimlands-{size}.png";

    /// <summary>Every file, by name.</summary>
    public static Dictionary<string, byte[]> All()
    {
        // Keeps each drawn size for the length of this call, as the three formats share most
        // sizes. 256, for one, is drawn once and used in all three, while 1024 is drawn for the
        // .icns alone.
        var drawn = new Dictionary<int, byte[]>();
        byte[] Pixels(int size) => drawn.TryGetValue(size, out var p) ? p : drawn[size] = IconArt.Draw(size);

        var files = new Dictionary<string, byte[]>();
        foreach (int size in IconArt.Sizes) files[PngName(size)] = Png(size, Pixels(size));
        files["Trimlands.ico"] = Ico(Pixels);
        files["Trimlands.icns"] = Icns(Pixels);
        return files;
    }

    /// <summary>
    /// Expects size × size × 4 bytes of RGBA with rows from the top; a shorter array makes the row
    /// writes throw.
    /// </summary>
    public static byte[] Png(int size, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width and height take 4 bytes each, then come depth and colour type. The last three
        // bytes stay 0: the standard compression, the standard filter method and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // The compressor must be closed before its output is read, since closing writes out the
        // last data and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < size; y++)
            {
                // Each row starts with its own filter byte, so a 16-pixel row takes 1 + 64 = 65
                // bytes before compression.
                z.WriteByte(0); // no row filter
                z.Write(rgba, y * size * 4, size * 4);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte[] Ico(Func<int, byte[]> pixels)
    {
        var images = IcoSizes.Select(s => s >= 256 ? Png(s, pixels(s)) : Bitmap(s, pixels(s))).ToArray();
        using var ico = new MemoryStream();
        var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon
        w.Write((ushort)images.Length);
        // Image data starts after the 6-byte header and one 16-byte entry an image: 6 + 16 × 7 =
        // 118 for the seven sizes. Offsets count from the start of the file.
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int s = IcoSizes[i];
            // Width and height have one byte each, which can't hold 256, so the format uses 0 for
            // it.
            w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits a pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        // The images must follow in the order of the entries, because the offsets above were added
        // up that way.
        foreach (var image in images) w.Write(image);
        return ico.ToArray();
    }

    /// <summary>An .ico bitmap: a header, BGRA rows from the bottom, and an all-clear mask (the alpha says it all).</summary>
    private static byte[] Bitmap(int size, byte[] rgba)
    {
        // The mask has one bit a pixel, with rows padded to a multiple of 4 bytes: 16 pixels take
        // 4 bytes and 48 take 8.
        int maskRow = (size + 31) / 32 * 4;
        using var bmp = new MemoryStream();
        var w = new BinaryWriter(bmp);
        w.Write(40);
        w.Write(size);
        w.Write(size * 2); // the colours and the mask
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0); // not compressed
        w.Write(size * size * 4 + maskRow * size);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (int y = size - 1; y >= 0; y--)
            for (int x = 0; x < size; x++)
            {
                int o = (y * size + x) * 4;
                w.Write(rgba[o + 2]);
                w.Write(rgba[o + 1]);
                w.Write(rgba[o]);
                w.Write(rgba[o + 3]);
            }
        w.Write(new byte[maskRow * size]);
        return bmp.ToArray();
    }

    private static byte[] Icns(Func<int, byte[]> pixels)
    {
        var entries = IcnsEntries.Select(e => (e.Type, Data: Png(e.Size, pixels(e.Size)))).ToArray();
        using var icns = new MemoryStream();
        icns.Write("icns"u8);
        // The total counts the file's own 8-byte header, and each entry's length likewise includes
        // its 8 bytes of type and length.
        BigEndian(icns, 8 + entries.Sum(e => 8 + e.Data.Length));
        foreach (var (type, data) in entries)
        {
            icns.Write(Encoding.ASCII.GetBytes(type));
            BigEndian(icns, 8 + data.Length);
            icns.Write(data);
        }
        return icns.ToArray();
    }

    /// <summary>
    /// The length covers the data alone, while the checksum covers type and data. An empty chunk
    /// such as IEND therefore has length 0 but still a checksum over its four type letters.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        BigEndian(png, data.Length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BigEndian(png, (int)Crc32(typed));
    }

    private static void BigEndian(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        s.Write(b);
    }

    /// <summary>
    /// The CRC-32 that PNG asks for, worked out bit by bit from the lowest bit up, without a table.
    /// It starts from all ones and is inverted at the end; readers reject a chunk if either step is
    /// missing.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
