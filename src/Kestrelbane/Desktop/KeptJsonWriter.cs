using System.Buffers;
using System.Text.Json;

namespace Kestrelbane;

/// <summary>
/// A JSON writer and the buffer it writes into, kept from one write of a file to the next, so writing the file
/// again (the stats at every attempt's end, the settings after a change) makes no writer, stream or array.
/// </summary>
internal sealed class KeptJsonWriter
{
    private readonly ArrayBufferWriter<byte> m_Buffer;
    private readonly Utf8JsonWriter m_Writer;

    public KeptJsonWriter(JsonWriterOptions _options, int _capacity)
    {
        m_Buffer = new ArrayBufferWriter<byte>(_capacity);
        m_Writer = new Utf8JsonWriter(m_Buffer, _options);
    }

    /// <summary>The writer, at the start of an empty buffer.</summary>
    public Utf8JsonWriter Start()
    {
        m_Buffer.ResetWrittenCount();
        m_Writer.Reset(m_Buffer);
        return m_Writer;
    }

    /// <summary>What was written since <see cref="Start"/>, then a line feed; good until the next start.</summary>
    public ReadOnlySpan<byte> Finish()
    {
        m_Writer.Flush();
        m_Buffer.Write("\n"u8);
        return m_Buffer.WrittenSpan;
    }
}
