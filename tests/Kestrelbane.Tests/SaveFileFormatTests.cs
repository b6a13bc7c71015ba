/*
 * Checks the conversions of SaveFileFormat purely in memory. A string file is a fixed 22-byte
 * start, a length prefix, UTF-8 text and the end byte 0x0B; the ad-free file is a byte order mark
 * and digits. Literal bytes pin both layouts, and the variants that fill a caller's buffer are
 * then compared with the allocating encoders. The parsing tests cover the next step, from decoded
 * text to numbers and clear flags, including what the output holds after a refusal.
 */
using System.Text;

namespace Kestrelbane.Tests;

/// <summary>The byte layouts and number rules of the save files, without a game.</summary>
public sealed class SaveFileFormatTests
{
    /// <summary>
    /// The 22 bytes that are the same in each string file: a 17-byte header, the record kind 0x06
    /// and the object id 1 in four bytes, lowest first. The length prefix follows directly.
    /// </summary>
    private static readonly byte[] HeaderAndStringRecord =
        [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x06, 0x01, 0x00, 0x00, 0x00];

    /// <summary>
    /// Only the length byte and the text vary: one digit gives 25 bytes, two digits 26.
    /// </summary>
    [Theory]
    [InlineData("3", new byte[] { 0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x06, 0x01, 0x00, 0x00, 0x00, 0x01, 0x33, 0x0B })]
    [InlineData("0", new byte[] { 0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x06, 0x01, 0x00, 0x00, 0x00, 0x01, 0x30, 0x0B })]
    [InlineData("47", new byte[] { 0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x06, 0x01, 0x00, 0x00, 0x00, 0x02, 0x34, 0x37, 0x0B })]
    public void A_number_file_has_the_exact_bytes(string text, byte[] expected)
    {
        Assert.Equal(expected, SaveFileFormat.EncodeStringFile(text));
    }

    [Fact]
    public void A_clear_flag_file_is_224_bytes_with_a_two_byte_length_prefix()
    {
        var flags = new int[100];
        flags[0] = flags[5] = flags[47] = 1;
        string list = SaveFileFormat.JoinClearFlags(flags);
        // 100 digits and 99 commas, with none at the end.
        Assert.Equal(199, list.Length);
        Assert.StartsWith("1,0,0,0,0,1,0,", list, StringComparison.Ordinal);
        Assert.DoesNotContain(' ', list);
        Assert.False(list.EndsWith(','));

        byte[] file = SaveFileFormat.EncodeStringFile(list);
        // The length is stored seven bits at a time, low bits first, and a set high bit means
        // another byte follows. 199 is 128 + 71, so the first byte is 71 + 128 = 0xC7 and the
        // second 0x01. The total is 22 + 2 + 199 + 1 = 224.
        byte[] expected = [.. HeaderAndStringRecord, 0xC7, 0x01, .. Encoding.ASCII.GetBytes(list), 0x0B];
        Assert.Equal(224, file.Length);
        Assert.Equal(expected, file);
    }

    /// <summary>
    /// The accented text has 12 characters but 14 UTF-8 bytes, so a length counted in characters
    /// would show.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("-2147483648")]
    [InlineData("héllo, wörld")]
    public void A_string_file_built_in_a_kept_buffer_has_the_same_bytes(string text)
    {
        var buffer = new byte[1024];
        Assert.True(SaveFileFormat.TryEncodeStringFile(text, buffer, out int length));
        Assert.Equal(SaveFileFormat.EncodeStringFile(text), buffer[..length]);
        // One byte too few must give false, not an exception or a cut file.
        Assert.False(SaveFileFormat.TryEncodeStringFile(text, new byte[length - 1], out _));
    }

    [Fact]
    public void A_clear_flag_list_built_in_a_kept_buffer_is_the_same_text()
    {
        var flags = new int[100];
        flags[0] = flags[5] = 1;
        // Joining writes numbers as they are, without forcing them to 0 or 1. This one takes 6
        // characters instead of 1, so the list grows from 199 to 204 and its length can't be
        // assumed.
        flags[47] = -12345;
        var text = new char[512];
        Assert.True(SaveFileFormat.TryJoinClearFlags(flags, text, out int length));
        Assert.Equal(SaveFileFormat.JoinClearFlags(flags), new string(text, 0, length));
        Assert.False(SaveFileFormat.TryJoinClearFlags(flags, new char[length - 1], out _));
    }

    /// <summary>
    /// A string file with no text in it is valid and reads back as "", unlike a file of zero bytes,
    /// which is refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("-2147483648")]
    [InlineData("héllo, wörld")]
    public void A_string_file_reads_back_its_text(string text)
    {
        Assert.True(SaveFileFormat.TryDecodeStringFile(SaveFileFormat.EncodeStringFile(text), out string back));
        Assert.Equal(text, back);
    }

    [Fact]
    public void Long_texts_take_a_longer_length_prefix_and_read_back()
    {
        // Values on both sides of each step in the prefix: up to 127 takes one byte, up to 16383
        // two, and 16384 three, which makes that file 22 + 3 + 16384 + 1 = 16410 bytes.
        foreach (int n in new[] { 127, 128, 16383, 16384 })
        {
            string text = new('7', n);
            byte[] file = SaveFileFormat.EncodeStringFile(text);
            Assert.Equal(HeaderAndStringRecord.Length + (n < 128 ? 1 : n < 16384 ? 2 : 3) + n + 1, file.Length);
            Assert.True(SaveFileFormat.TryDecodeStringFile(file, out string back));
            Assert.Equal(text, back);
        }
    }

    [Theory]
    [InlineData(0L, new byte[] { 0xEF, 0xBB, 0xBF, 0x30 })]
    [InlineData(1767225600L, new byte[] { 0xEF, 0xBB, 0xBF, 0x31, 0x37, 0x36, 0x37, 0x32, 0x32, 0x35, 0x36, 0x30, 0x30 })]
    [InlineData(-5L, new byte[] { 0xEF, 0xBB, 0xBF, 0x2D, 0x35 })]
    public void The_ad_free_file_is_a_byte_order_mark_and_the_digits(long value, byte[] expected)
    {
        Assert.Equal(expected, SaveFileFormat.EncodeTextFile(value));
        // Decoding drops the byte order mark. The invariant culture keeps the expected sign and
        // digits independent of the machine's settings.
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), SaveFileFormat.DecodeTextFile(expected));
    }

    /// <summary>
    /// Only ASCII white space may surround a number and only ASCII digits count, so the no-break
    /// space U+00A0 and the Arabic digit U+0663 are refused, as are separators, a hex prefix and a
    /// trailing zero character. One sign and leading zeros are fine.
    /// </summary>
    [Theory]
    [InlineData("12", true, 12L)]
    [InlineData(" \t\n\v\f\r12 \t\n\v\f\r", true, 12L)]
    [InlineData("+7", true, 7L)]
    [InlineData("-0", true, 0L)]
    [InlineData("007", true, 7L)]
    [InlineData("2147483647", true, 2147483647L)]
    [InlineData("-2147483648", true, -2147483648L)]
    [InlineData("2147483648", false, 0L)]
    [InlineData("-2147483649", false, 0L)]
    [InlineData("99999999999999999999999", false, 0L)]
    [InlineData("", false, 0L)]
    [InlineData("  ", false, 0L)]
    [InlineData("+", false, 0L)]
    [InlineData("+-1", false, 0L)]
    [InlineData("1 2", false, 0L)]
    [InlineData("12a", false, 0L)]
    [InlineData("NORMAL", false, 0L)]
    [InlineData("1,000", false, 0L)]
    [InlineData("1.0", false, 0L)]
    [InlineData("0x10", false, 0L)]
    [InlineData("5\0", false, 0L)]
    [InlineData("\u00A05", false, 0L)]
    [InlineData("\u0663", false, 0L)]
    [InlineData("(5)", false, 0L)]
    public void Numbers_parse_as_32_bit_decimal_integers(string text, bool ok, long expected)
    {
        Assert.Equal(ok, SaveFileFormat.TryParseInteger(text, int.MinValue, int.MaxValue, out long v));
        // A refused text must also leave 0 in the out value.
        Assert.Equal(expected, v);
    }

    /// <summary>
    /// The same parser with wider bounds, tried at both limits and one beyond each.
    /// 18446744073709551616 is 2^64, which arithmetic that wrapped around would turn into 0 and
    /// might accept.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775807", true, long.MaxValue)]
    [InlineData("-9223372036854775808", true, long.MinValue)]
    [InlineData("9223372036854775808", false, 0L)]
    [InlineData("-9223372036854775809", false, 0L)]
    [InlineData("18446744073709551616", false, 0L)]
    [InlineData(" 1767225600\r\n", true, 1767225600L)]
    public void The_ad_free_time_parses_as_a_64_bit_integer(string text, bool ok, long expected)
    {
        Assert.Equal(ok, SaveFileFormat.TryParseInteger(text, long.MinValue, long.MaxValue, out long v));
        Assert.Equal(expected, v);
    }

    [Theory]
    [InlineData(100, -1, "", true)]       // well formed
    [InlineData(101, -1, "", true)]       // the 101st piece is ignored
    [InlineData(101, 100, "x", true)]     // even when it is no number
    [InlineData(99, -1, "", false)]       // too few pieces
    [InlineData(100, 40, "", false)]      // an empty piece between two commas
    [InlineData(100, 99, "", false)]      // a trailing comma leaves the last piece empty
    [InlineData(100, 3, "yes", false)]    // no number
    [InlineData(100, 3, " 1 ", true)]     // white space around a number is allowed
    public void A_clear_flag_list_is_read_whole_or_not_at_all(int pieces, int changed, string changedTo, bool ok)
    {
        var parts = new string[pieces];
        // Each third entry is 1, so entries that shift or swap places are noticed.
        for (int i = 0; i < pieces; i++) parts[i] = (i % 3 == 0) ? "1" : "0";
        if (changed >= 0) parts[changed] = changedTo;
        var into = new int[100];
        // 7 can't come out of a parse, which yields only 0 or 1, so it shows whether a refused
        // list wrote anything, even the entries before the bad one.
        Array.Fill(into, 7);
        Assert.Equal(ok, SaveFileFormat.TryParseClearFlags(string.Join(",", parts), into));
        // The else belongs to the if, not to the loop.
        if (ok) for (int i = 0; i < 100; i++) Assert.Equal(i % 3 == 0 ? 1 : 0, into[i]);
        else Assert.All(into, v => Assert.Equal(7, v)); // untouched: the caller clears it
    }

    [Fact]
    public void A_clear_flag_entry_other_than_0_or_1_loads_as_0()
    {
        var parts = Enumerable.Repeat("1", 100).ToArray();
        // Both are proper integers, so the list is still accepted and only these entries turn into
        // 0; a word in their place would refuse the whole list. The neighbours are 1, so the zeros
        // can come only from this rule.
        parts[5] = "2";
        parts[6] = "-1";
        var into = new int[100];
        Assert.True(SaveFileFormat.TryParseClearFlags(string.Join(",", parts), into));
        for (int i = 0; i < 100; i++) Assert.Equal(i is 5 or 6 ? 0 : 1, into[i]);
    }
}
