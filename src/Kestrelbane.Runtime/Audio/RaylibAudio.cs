using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>
/// Sound through raylib's audio device: one sound per clip, made from its samples, and one voice (an
/// alias of that sound) per audio source, so sources playing the same clip overlap. Only used when the
/// device opened; otherwise the game stays on the silent output.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class ClipSound
    {
        public RaylibAudio Owner = null!;
        public Sound Sound;
        public bool Valid;
    }

    private sealed class Voice
    {
        public RaylibAudio Owner = null!;
        public AudioClip Clip = null!;
        public Sound Alias;
    }

    private readonly List<(AudioClip Clip, ClipSound Sound)> _clips = new();
    private readonly List<(AudioSource Source, Voice Voice)> _voices = new();
    private bool _closed;

    private RaylibAudio() { }

    /// <summary>
    /// Opens the default audio device on a worker thread, so that it overlaps the window's opening and the
    /// start scene's build; <see cref="Finish"/> takes the result. The sound libraries keep quiet on the
    /// terminal meanwhile: a missing device is one log line, with what ALSA said first.
    /// </summary>
    public static Task<RaylibAudio?> StartOpening() => Task.Run(Open);

    /// <summary>The device <see cref="StartOpening"/> opened (waiting for it), or none, said in the log.</summary>
    public static RaylibAudio? Finish(Task<RaylibAudio?> opening)
    {
        var audio = opening.GetAwaiter().GetResult();
        if (audio == null)
        {
            string said = AlsaQuiet.Count > 0 && AlsaQuiet.First is { } first
                ? $" (ALSA: {AlsaQuiet.Count} message{(AlsaQuiet.Count == 1 ? "" : "s")}, the first \"{first}\")"
                : "";
            Log.Line($"sound: no audio device{said}; the game plays silent");
        }
        return audio;
    }

    private static RaylibAudio? Open()
    {
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady() ? new RaylibAudio() : null;
    }

    public bool HasDevice => !_closed;

    public void Play(AudioSource source)
    {
        var v = VoiceFor(source);
        if (v == null) return;
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(source.Volume, 0, 1) * Math.Clamp(source.Gain, 0, 1) * AudioOutput.Volume);
        Raylib.PlaySound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (!_closed && source.HostVoice is Voice v && v.Owner == this) Raylib.StopSound(v.Alias);
    }

    public bool IsPlaying(AudioSource source) =>
        !_closed && source.HostVoice is Voice v && v.Owner == this && ReferenceEquals(v.Clip, source.Clip) && Raylib.IsSoundPlaying(v.Alias);

    private Voice? VoiceFor(AudioSource source)
    {
        if (_closed || source.Clip == null) return null;
        if (source.HostVoice is Voice v && v.Owner == this)
        {
            if (ReferenceEquals(v.Clip, source.Clip)) return v;
            // The source got another clip: its old voice goes.
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            _voices.RemoveAll(x => ReferenceEquals(x.Voice, v));
            source.HostVoice = null;
        }
        var cs = SoundFor(source.Clip);
        // An alias of an invalid sound crashes the native library.
        if (!cs.Valid) return null;
        var alias = Raylib.LoadSoundAlias(cs.Sound);
        if (!Raylib.IsSoundValid(alias)) return null;
        var voice = new Voice { Owner = this, Clip = source.Clip, Alias = alias };
        source.HostVoice = voice;
        _voices.Add((source, voice));
        return voice;
    }

    private ClipSound SoundFor(AudioClip clip)
    {
        if (clip.HostData is ClipSound cs && cs.Owner == this) return cs;
        cs = new ClipSound { Owner = this };
        var samples = clip.Samples;
        if (samples.Length > 0 && clip.Channels > 0 && clip.SampleRate > 0)
        {
            fixed (short* p = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(samples.Length / clip.Channels),
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = p,
                };
                // The sound keeps its own copy of the samples.
                cs.Sound = Raylib.LoadSoundFromWave(wave);
            }
            cs.Valid = Raylib.IsSoundValid(cs.Sound);
            if (!cs.Valid) Log.Line($"sound {clip.Name}: could not be prepared for playback");
        }
        clip.HostData = cs;
        _clips.Add((clip, cs));
        return cs;
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var (source, voice) in _voices)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
            if (ReferenceEquals(source.HostVoice, voice)) source.HostVoice = null;
        }
        _voices.Clear();
        foreach (var (clip, cs) in _clips)
        {
            if (cs.Valid) Raylib.UnloadSound(cs.Sound);
            if (ReferenceEquals(clip.HostData, cs)) clip.HostData = null;
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
