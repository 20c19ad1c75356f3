/*
 * Encodes raw RGBA pixels as a PNG stream. Write checks the size, then sends the signature and the
 * header, pixel and end chunks in the order the format demands. WriteChunk frames each one with
 * its length and a checksum from Crc, which uses the table built once at type load.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ballotix.Game.Map;

// A minimal PNG encoder (8-bit RGBA, no interlace) for pictures made without a window.
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs at least one pixel.");
        // Rows must be packed without padding: a 2 by 3 picture is exactly 24 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));

        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bit depth
        // The last three bytes stay 0: standard compression, standard filtering, no interlace.
        header[9] = 6;  // colour type: RGBA
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // The inner using must end before ToArray, as disposing the ZLibStream writes its last
            // data and checksum; leaveOpen keeps the buffer usable.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // PNG wants a filter byte before each row, so a row two pixels wide becomes 9
                    // bytes.
                    z.WriteByte(0); // filter: none
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> buf = stackalloc byte[4];
        // The length counts the data alone, while the checksum covers the type and the data.
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        output.Write(buf);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The inner result feeds the outer call, giving one checksum over both pieces; the
        // starting value and final inversion stay outside Crc for that reason.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        output.Write(buf);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs eight single-bit steps ahead of time, so Crc can take a whole byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
