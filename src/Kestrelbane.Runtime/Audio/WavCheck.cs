using System.Buffers.Binary;

namespace Kestrelbane.Runtime;

/// <summary>
/// The data check's look at a WAV file's chunk sizes, which the sound reader forgives: the RIFF size must
/// be the file's length less its first 8 bytes, and every chunk must end inside the file. A file that was
/// cut short or had bytes put into it breaks one of them.
/// </summary>
internal static class WavCheck
{
    /// <summary>Each size that does not agree with the file's length: where ("RIFF", "chunk 'data'") and what is wrong.</summary>
    public static List<(string Where, string Message)> Problems(ReadOnlySpan<byte> wav)
    {
        var problems = new List<(string, string)>();
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8)) return problems; // the reader says "not a WAV file"
        long riff = BinaryPrimitives.ReadUInt32LittleEndian(wav[4..]);
        if (riff + 8 != wav.Length)
            problems.Add(("RIFF", $"the RIFF size says the file has {riff + 8} bytes; it has {wav.Length}"));
        int pos = 12;
        while (pos < wav.Length)
        {
            if (pos + 8 > wav.Length)
            {
                problems.Add(($"at byte {pos}", $"{wav.Length - pos} bytes after the last chunk, too few for a chunk header"));
                break;
            }
            string id = System.Text.Encoding.Latin1.GetString(wav.Slice(pos, 4));
            long size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            long end = pos + 8L + size;
            if (end > wav.Length)
            {
                problems.Add(($"chunk '{JsonPath.Shorten(id)}'", $"its size says {size} bytes; only {wav.Length - pos - 8} are left in the file"));
                break;
            }
            pos = (int)(end + (size & 1));
        }
        return problems;
    }
}
