using System.Buffers.Binary;

namespace Kestrelbane.Runtime;

/// <summary>A sound resource: 16-bit PCM samples from a WAV file.</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, string? filePath, int sampleRate, int channels, short[] samples)
    {
        Name = name;
        FilePath = filePath;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public string Name { get; }
    public string? FilePath { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    internal short[] Samples { get; }
    /// <summary>
    /// Seconds: 88200 interleaved samples at 44100 Hz in 2 channels give 1. Max avoids a division
    /// by zero for a clip made with a zero rate or channel count.
    /// </summary>
    public float Length => Samples.Length / (float)Math.Max(1, SampleRate * Channels);
    internal object? HostData;

    /// <summary>
    /// Keeps the given array without copying it, so later writes to it change the clip.
    /// </summary>
    public static AudioClip FromSamples(string name, int sampleRate, int channels, short[] samples) => new(name, null, sampleRate, channels, samples);

    /// <summary>Reads a canonical 16-bit PCM WAV file.</summary>
    internal static AudioClip FromWavFile(string name, string file)
    {
        byte[] b = File.ReadAllBytes(file);
        if (b.Length < 44 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
            throw new InvalidDataException("not a WAV file");
        int pos = 12, rate = 0, channels = 0, bits = 0;
        short[]? samples = null;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            // A size that reads as negative or ends past the file is cut to the bytes left, so a
            // truncated file still yields the samples it holds: with 100 bytes, body 44 and size
            // 80, size becomes 56.
            if (size < 0 || body + size > b.Length) size = b.Length - body;
            if (id == "fmt ")
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body)) != 1) throw new InvalidDataException("only PCM WAV files are read");
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                // bits is 0 until a format chunk has been read, so a data chunk that comes before
                // it fails here too.
                if (bits != 16) throw new InvalidDataException("only 16-bit WAV files are read");
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + i * 2));
            }
            // RIFF chunks start on even offsets, so an odd size is followed by one padding byte:
            // size 5 moves on by 6.
            pos = body + size + (size & 1);
        }
        if (samples == null || rate <= 0 || channels <= 0) throw new InvalidDataException("WAV file without format or data");
        return new AudioClip(name, file, rate, channels, samples);
    }
}

/// <summary>Plays a clip at a volume. Without a sound device it stays silent but still reports playing for the clip's length.</summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Negative infinity means not started: the silent backend's end time is then negative infinity
    /// too, so IsPlaying is false.
    /// </summary>
    internal double StartedAt = double.NegativeInfinity;
    internal object? HostVoice;

    public AudioClip? Clip { get; set; }
    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1;
    /// <summary>A second volume, 0..1, that the player's settings set apart from <see cref="Volume"/> (e.g. the effects volume); the two multiply.</summary>
    public float Gain { get; set; } = 1;
    public bool PlayOnStart { get; set; }

    public bool IsPlaying => Clip != null && AudioOutput.Backend.IsPlaying(this);

    public void Play()
    {
        if (Clip == null) return;
        StartedAt = GameTime.RealTimeSinceStartupPrecise;
        AudioOutput.Backend.Play(this);
    }

    public void Stop()
    {
        StartedAt = double.NegativeInfinity;
        AudioOutput.Backend.Stop(this);
    }

    protected internal override void OnStart() { if (PlayOnStart) Play(); }
    protected internal override void OnDestroyed() => AudioOutput.Backend.Stop(this);
}

/// <summary>Where sound goes: a device the window host opened, or silence.</summary>
internal interface IAudioBackend
{
    bool HasDevice { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
}

internal sealed class SilentAudio : IAudioBackend
{
    public bool HasDevice => false;
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    /// <summary>
    /// Uses the clip set now: started at 10 with a 2 second clip, it reports playing until just
    /// before 12.
    /// </summary>
    public bool IsPlaying(AudioSource s) => s.Clip != null && GameTime.RealTimeSinceStartupPrecise < s.StartedAt + s.Clip.Length;
}

public static class AudioOutput
{
    internal static IAudioBackend Backend { get => HostContext.Current.Audio; set => HostContext.Current.Audio = value; }

    /// <summary>The overall volume, 0..1, applied to every sound as it starts (each source's own volume times this).</summary>
    public static float Volume
    {
        get => HostContext.Current.Volume;
        set => HostContext.Current.Volume = float.IsNaN(value) ? 1 : Math.Clamp(value, 0, 1);
    }

    /// <summary>True when sound reaches a real device.</summary>
    public static bool HasDevice => Backend.HasDevice;
}
