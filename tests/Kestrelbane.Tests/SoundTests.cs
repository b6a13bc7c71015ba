/*
 * Drives the sound player of the real scene and checks which voices of a channel play, what gets
 * logged and what the clip table returns. xUnit builds a new instance per test case, so each
 * starts from its own GameWorld, stepped one frame, with the switch on and an empty log. The
 * helpers read the controller and channel 0's voices live, so a test can occupy voices with
 * PlaySound, free them by stepping or stopping, and look again. Time moves only when the host is
 * stepped.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>The sound player's voices and switch, in the real scene (silent output: voices play for the clip's length).</summary>
public sealed class SoundTests : IDisposable
{
    private readonly GameWorld _w = new();

    public SoundTests()
    {
        // The first frame comes before any use of the controller, and the log is cleared last, so
        // that later log checks see only lines the test itself caused.
        _w.Host.Step(1);
        Sound.P_SoundFlag = 1;
        _w.LogLines.Clear();
    }

    public void Dispose() => _w.Dispose();

    private static SoundController Sound => SoundController.P_Inst!;
    private static IReadOnlyList<AudioSource?> Voices => Sound.VoicesOfChannel(0);

    /// <summary>
    /// A snapshot in the channel's array order: the position in the result is the voice's index,
    /// and later steps don't change it.
    /// </summary>
    private static bool[] Playing() => Voices.Select(v => v!.IsPlaying).ToArray();

    /// <summary>
    /// Matches the whole line, so rewording the player's message makes this count 0 and fails the
    /// sixth-effect test.
    /// </summary>
    private int NoVoiceLines => _w.LogLines.Count(l => l == "no empty audio src");

    [Fact]
    public void The_scene_gives_the_collision_effect_its_clip_and_ten_silent_voices()
    {
        var table = SoundFile.P_Inst!;
        var clip = table.GetAudioClip((int)SoundFile.SoundType.COLLIDED);
        Assert.NotNull(clip);
        Assert.Equal("Sounds/collided", clip!.Name);
        Assert.InRange(clip.Length, 0.1f, 1f);
        Assert.Equal(0.015f, table.GetVolume(0));
        Assert.Equal(0, table.GetAudioSourceChNum(0));
        Assert.Equal(5, Sound.VoicesOfChannel(0).Count);
        Assert.Equal(5, Sound.VoicesOfChannel(1).Count);
        Assert.All(Sound.VoicesOfChannel(0).Concat(Sound.VoicesOfChannel(1)), v =>
        {
            Assert.NotNull(v);
            Assert.Same(Sound.SceneObject, v!.SceneObject);
            Assert.False(v.IsPlaying);
        });
        // Counts the sources on the object itself; one added outside the two arrays of five would
        // make this 11.
        Assert.Equal(10, Sound.SceneObject.Components.OfType<AudioSource>().Count());
    }

    /// <summary>
    /// Index 1 is the nearest one above the collision effect's 0, and -1 and int.MaxValue are far
    /// enough out to catch a missing check at either end. Full volume and channel 0 stand in for a
    /// missing entry.
    /// </summary>
    [Theory]
    [InlineData(-1, null, 1.0f, 0)]
    [InlineData(1, null, 1.0f, 0)]
    [InlineData(6, null, 1.0f, 0)]
    [InlineData(7, null, 1.0f, 0)]
    [InlineData(int.MaxValue, null, 1.0f, 0)]
    public void Lookups_outside_the_tables_give_the_defaults(int index, AudioClip? clip, float volume, int channel)
    {
        var table = SoundFile.P_Inst!;
        Assert.Equal(clip, table.GetAudioClip(index));
        Assert.Equal(volume, table.GetVolume(index));
        Assert.Equal(channel, table.GetAudioSourceChNum(index));
    }

    [Fact]
    public void An_effect_plays_its_clip_at_its_volume_on_the_first_voice()
    {
        Sound.PlaySound(SoundFile.SoundType.COLLIDED);
        Assert.Equal([true, false, false, false, false], Playing());
        Assert.Same(SoundFile.P_Inst!.GetAudioClip(0), Voices[0]!.Clip);
        Assert.Equal(0.015f, Voices[0]!.Volume);
        Assert.All(Sound.VoicesOfChannel(1), v => Assert.False(v!.IsPlaying));
        Assert.Empty(_w.LogLines);
    }

    [Fact]
    public void With_the_switch_off_nothing_plays_and_nothing_is_logged()
    {
        Sound.P_SoundFlag = 0;
        // Seven requests are two more than the channel has voices, so a player that started voices
        // despite the switch would also run out and log.
        for (int i = 0; i < 7; i++) Sound.PlaySound(SoundFile.SoundType.COLLIDED);
        Assert.All(Voices, v => Assert.False(v!.IsPlaying));
        Assert.Empty(_w.LogLines);
    }

    [Fact]
    public void A_sixth_effect_while_five_play_is_dropped_and_the_first_voice_to_finish_is_used_again()
    {
        Sound.PlaySound(SoundFile.SoundType.COLLIDED);
        // The five-frame lead makes voice 0 end before the other four; without it all five would
        // end together and the pattern checked below could not appear.
        _w.Host.Step(5);
        for (int i = 0; i < 4; i++) Sound.PlaySound(SoundFile.SoundType.COLLIDED);
        Assert.All(Playing(), Assert.True);
        Assert.Equal(0, NoVoiceLines);

        Sound.PlaySound(SoundFile.SoundType.COLLIDED);
        Assert.Equal(1, NoVoiceLines);

        // The sixth request cut nothing short: voice 0, started first, is the first to end.
        Assert.True(_w.StepUntil(() => !Voices[0]!.IsPlaying, 600));
        Assert.Equal([false, true, true, true, true], Playing());
        Sound.PlaySound(SoundFile.SoundType.COLLIDED);
        Assert.All(Playing(), Assert.True);
        Assert.Equal(1, NoVoiceLines);
    }

    [Theory]
    [InlineData(new[] { 1, 3 }, 1)]
    [InlineData(new[] { 4 }, 4)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 0)]
    [InlineData(new[] { 3, 2 }, 2)]
    public void The_first_free_voice_in_array_order_is_used(int[] free, int expected)
    {
        // All five voices are filled first, so the only free ones are those stopped next. In the
        // case { 3, 2 } voice 3 is freed first, yet voice 2 is taken: array order decides, not the
        // order of freeing.
        for (int i = 0; i < 5; i++) Sound.PlaySound(SoundFile.SoundType.COLLIDED);
        foreach (int f in free) Voices[f]!.Stop();
        Sound.PlaySound(SoundFile.SoundType.COLLIDED);
        // A voice must play if it was refilled or never stopped. For { 1, 3 }, voice 1 plays
        // again, 3 stays silent and 0, 2 and 4 play on.
        for (int i = 0; i < 5; i++) Assert.Equal(i == expected || !free.Contains(i), Voices[i]!.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_clip_nothing_plays_and_nothing_is_logged(bool nullElement)
    {
        // Two ways to lack a clip: entry 0 exists but is null, or the array is too short to have
        // an entry 0.
        SoundFile.P_Inst!.u_AudioClip = nullElement ? [null] : [];
        Sound.PlaySound(SoundFile.SoundType.COLLIDED);
        Assert.All(Voices, v => Assert.False(v!.IsPlaying));
        Assert.Empty(_w.LogLines);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void Toggling_the_switch_turns_0_on_and_anything_else_off(int before, int after)
    {
        // The cases 7 and -1 rule out arithmetic such as 1 - flag, which would turn 7 into -6
        // instead of 0.
        Sound.P_SoundFlag = before;
        Assert.Equal(after, Sound.ToggleSoundFlag());
        Assert.Equal(after, Sound.P_SoundFlag);
    }

    [Fact]
    public void A_sound_script_plays_its_first_clip_at_start_whatever_the_switch()
    {
        Sound.P_SoundFlag = 0;
        var clip = SoundFile.P_Inst!.GetAudioClip(0)!;
        var o = _w.Scene.CreateObject("Jingle");
        var source = o.AddComponent<AudioSource>();
        var script = o.AddComponent<SoundScript>();
        // The two clips differ so that the identity check below can tell which one was played.
        // They are set before the step because the script starts in that frame.
        script.audioClip1 = clip;
        script.audioClip2 = AudioClip.FromSamples("other", 8000, 1, new short[800]);
        _w.Host.Step(1);
        Assert.Same(source, script.audioSource);
        Assert.Same(clip, source.Clip);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_committed_collision_clip_is_what_the_generator_makes()
    {
        // Compared byte for byte, so a change to the generator also needs the committed file made
        // anew.
        byte[] made = SoundGen.Program.Wav(SoundGen.Program.Collided());
        byte[] committed = File.ReadAllBytes(ResourceStore.FileFor("Sounds/collided", ".wav"));
        Assert.Equal(made, committed);
    }
}
