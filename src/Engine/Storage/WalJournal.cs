using System.Buffers.Binary;

namespace Torvane.Engine;

/// <summary>
/// Reads a SQLite write-ahead journal ("-wal" file) the way SQLite's recovery does, to tell whether all of it can be
/// replayed. Layout (SQLite's documented file format): a 32-byte header (magic, format version, page size, checkpoint
/// sequence, two salts, two checksum words, all big-endian), then frames of a 24-byte header (page number, database
/// size after a commit, the two salts, two checksum words) and one page. The checksums run on from the header through
/// every frame, over 32-bit words in the byte order the magic names.
/// </summary>
internal static class WalJournal
{
    private const uint MagicLittleEndian = 0x377f0682, MagicBigEndian = 0x377f0683;
    private const uint FormatVersion = 3007000;
    private const int HeaderSize = 32, FrameHeaderSize = 24;

    /// <summary>
    /// Null when the journal is missing, empty or sound; otherwise what is wrong with it. Frames of an older
    /// generation (other salts) after the live ones are normal leftovers, not damage.
    /// </summary>
    public static string? Inspect(string path)
    {
        if (!File.Exists(path)) return null;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        long size = f.Length;
        if (size == 0) return null;
        if (size < HeaderSize) return $"{size} bytes, shorter than its {HeaderSize}-byte header";

        var header = new byte[HeaderSize];
        f.ReadExactly(header);
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic != MagicLittleEndian && magic != MagicBigEndian) return "its header is not a journal header";
        if (BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)) != FormatVersion) return "its header names an unknown format version";
        uint pageSize = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8));
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return $"its header gives a page size of {pageSize}";
        bool bigEndian = magic == MagicBigEndian;
        uint s0 = 0, s1 = 0;
        Checksum(header.AsSpan(0, 24), bigEndian, ref s0, ref s1);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(28)))
            return "its header fails its checksum";

        long frameSize = FrameHeaderSize + pageSize;
        if ((size - HeaderSize) % frameSize != 0)
            return $"{size} bytes, not a whole number of {frameSize}-byte frames after the header";

        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(16)), salt2 = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(20));
        var frame = new byte[frameSize];
        long frames = (size - HeaderSize) / frameSize;
        for (long i = 0; i < frames; i++)
        {
            f.ReadExactly(frame);
            var fh = frame.AsSpan(0, FrameHeaderSize);
            if (BinaryPrimitives.ReadUInt32BigEndian(fh[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(fh[12..]) != salt2)
                return null; // an older generation from here on: SQLite stops here too, and nothing of it was still live
            Checksum(fh[..8], bigEndian, ref s0, ref s1);
            Checksum(frame.AsSpan(FrameHeaderSize), bigEndian, ref s0, ref s1);
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(fh[16..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(fh[20..]))
                return $"frame {i + 1} of {frames} fails its checksum";
        }
        return null;
    }

    private static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            unchecked
            {
                s0 += x0 + s1;
                s1 += x1 + s0;
            }
        }
    }
}
