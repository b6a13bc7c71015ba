using System.Buffers.Binary;
using Kestrelbane.Tools;

namespace Kestrelbane.SoundGen;

/// <summary>
/// Makes the game's sound effects from numbers alone and writes them as 16-bit PCM mono WAV files into
/// src/Kestrelbane/Resources/Sounds/. The output is the same bytes on every run.
/// Usage: dotnet run --project tools/SoundGen [-- OUTPUT_DIRECTORY]
/// </summary>
public static class Program
{
    public const int SampleRate = 44100;

    public static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : Path.Combine(RepoRoot.Find(), "src", "Kestrelbane", "Resources", "Sounds");
        Directory.CreateDirectory(outDir);
        string file = Path.Combine(outDir, "collided.wav");
        File.WriteAllBytes(file, Wav(Collided()));
        Console.WriteLine($"wrote {file}");
        return 0;
    }

    /// <summary>
    /// The plane bursting: a sharp click, a low thump whose pitch falls away, and a crackle of filtered
    /// noise that darkens as it dies. About 0.45 s, loud and dense (the game plays it at a low volume).
    /// </summary>
    public static short[] Collided()
    {
        int n = (int)(SampleRate * 0.45);
        var mix = new double[n];
        uint seed = 0x6B657374; // fixed: the same noise every run
        double noiseLow = 0, noiseLow2 = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double attack = Math.Min(1, t / 0.002);

            // Thump: 190 Hz falling towards 42 Hz.
            double freq = 42 + 148 * Math.Exp(-t / 0.05);
            phase += 2 * Math.PI * freq / SampleRate;
            double thump = Math.Sin(phase) * Math.Exp(-t / 0.11) * attack;

            // Crackle: white noise through two one-pole low-passes whose cut-off falls from ~7 kHz to ~500 Hz.
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            double white = seed / (double)uint.MaxValue * 2 - 1;
            double cutoff = 500 + 6500 * Math.Exp(-t / 0.07);
            double a = 1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate);
            noiseLow += a * (white - noiseLow);
            noiseLow2 += a * (noiseLow - noiseLow2);
            double crackle = noiseLow2 * 2.2 * Math.Exp(-t / 0.075) * attack;

            // Click: a few milliseconds of bright noise on the hit.
            double click = white * Math.Exp(-t / 0.004) * 0.6;

            mix[i] = 0.9 * thump + crackle + click;
        }

        // Soft saturation for punch, then a short fade so the end is silent, then normalise to -0.5 dBFS.
        double peak = 0;
        for (int i = 0; i < n; i++)
        {
            double v = Math.Tanh(1.8 * mix[i]);
            int fromEnd = n - 1 - i;
            if (fromEnd < SampleRate / 100) v *= fromEnd / (SampleRate / 100.0);
            mix[i] = v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        double gain = peak > 0 ? 0.944 / peak : 0;
        var samples = new short[n];
        for (int i = 0; i < n; i++) samples[i] = (short)Math.Round(Math.Clamp(mix[i] * gain, -1, 1) * 32767);
        return samples;
    }

    /// <summary>A canonical 44-byte-header 16-bit PCM mono WAV file.</summary>
    public static byte[] Wav(short[] samples)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        return b;
    }
}
