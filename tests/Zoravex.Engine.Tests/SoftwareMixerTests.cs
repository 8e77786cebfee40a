/*
 * Plays known signals through the software mixer in a headless game and measures what comes out.
 * Setup wires mixer, optional recording tap, game and scene together; a test then starts a sound,
 * steps the host so that the mixer renders, and reads levels from a time window of the recording.
 * Sounds enter either through the scene's AudioSource or as a voice made directly on the mixer.
 * Expected decibels follow from the amplitudes of Sine and Constant, so the master gain has to be
 * known too. The recording file test does without a game and calls Update on the mixer itself.
 */
using System.Numerics;

namespace Zoravex.Engine.Tests;

public class SoftwareMixerTests
{
    private const int Rate = AudioClip.DefaultSampleRate;

    private static AudioClip Sine(float hz, float seconds, float level = 1f)
    {
        // The cast drops a fraction of a sample, and the phase starts at zero, so a tone opens
        // without a step.
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = level * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return AudioClip.FromSamples($"sine {hz}", samples);
    }

    /// <summary>A game rendering its mix offline, with one object carrying a source and a camera at the origin looking −z.</summary>
    private static (HeadlessHost Host, AudioSource Source, MixRecording Mix, SoftwareMixer Mixer) Setup(bool recorded = true)
    {
        // Unity gain lets the tests compare the mix directly with the amplitude of their signals.
        var mixer = new SoftwareMixer(rendersOnUpdate: true) { MasterGain = 1f };
        var mix = new MixRecording();
        if (recorded) mixer.AddTap(mix);
        var game = new GameRuntime(audio: mixer) { RethrowCallbackErrors = true };
        var host = new HeadlessHost(game, 1f / 60f);
        // Assigned by the scene builder below, which has run by the time Start returns.
        AudioSource source = null!;
        game.SceneManager.Register("A", s =>
        {
            s.Create("Camera").AddComponent(new Camera());
            source = s.Create("speaker", null, new Vector3(0, 0, -5f)).AddComponent<AudioSource>();
        });
        game.Start("A");
        return (host, source, mix, mixer);
    }

    [Fact]
    public void Four_full_scale_tones_at_once_stay_under_the_ceiling_and_a_quiet_one_passes_untouched()
    {
        var (host, source, mix, _) = Setup();
        foreach (float hz in new[] { 110f, 220f, 330f, 440f }) source.PlayOneShot(Sine(hz, 1f));
        host.RunSeconds(1.2);
        // The four sines together peak near 3.2, some 10 dB over full scale, so the mix has to be
        // limited. The bound leaves 0.01 dB of slack above -1.5.
        Assert.True(mix.PeakDecibels() <= -1.49f, $"peak {mix.PeakDecibels():F2} dBFS");
        Assert.True(mix.PeakDecibels() > -3f, "limited far more than needed");

        var (quietHost, quietSource, quiet, _) = Setup();
        quietSource.PlayOneShot(Sine(440f, 1f, level: 0.25f));
        quietHost.RunSeconds(1.2);
        // An amplitude of 0.25 is 20·log10(0.25) = -12.04 dB. The window keeps clear of the tone's
        // start and end.
        Assert.Equal(-12.04f, quiet.PeakDecibels(0.1, 0.9), 0.05f);
    }

    [Theory]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(1f, 0f, 1f)]
    public void Pan_sets_the_share_of_each_channel(float pan, float left, float right)
    {
        var (host, source, mix, mixer) = Setup();
        var voice = mixer.CreateVoice(Sine(300f, 2f, 0.5f));
        voice.Pan = pan;
        voice.Play();
        host.RunSeconds(1.0);
        float Level(int channel) => AudioMixer.DecibelsToGain(mix.RmsDecibels(null, 0.3, 0.9, channel));
        // The RMS of a sine is its amplitude divided by √2, here about 0.354.
        float full = 0.5f / MathF.Sqrt(2f);
        // The side panned towards keeps its full level while the other falls in proportion: pan
        // 0.5 gives about 0.177 on the left and 0.354 on the right.
        Assert.Equal(left * full, Level(0), 0.01f);
        Assert.Equal(right * full, Level(1), 0.01f);
    }

    [Fact]
    public void A_spatial_source_is_panned_to_its_side_of_the_listener_and_quieter_further_off()
    {
        var (host, source, mix, _) = Setup();
        source.Spatial = true;
        // Equal to the source's first distance from the camera, which makes 5 the reference for
        // the fall-off measured below.
        source.MinDistance = 5f;
        source.Clip = Sine(300f, 10f, 0.5f);
        source.Play();
        host.RunSeconds(1.0);
        Assert.Equal(0f, mix.BalanceDecibels(null, 0.3, 1.0), 0.01f);
        float close = mix.RmsDecibels(null, 0.3, 1.0);

        source.Object.Position = new Vector3(20f, 0f, 0f);
        // Windows are counted from this point of the recording and start 0.3 s later, so the
        // change of position itself is not measured.
        double moved = mix.Seconds;
        host.RunSeconds(1.0);
        Assert.True(mix.BalanceDecibels(null, moved + 0.3, moved + 1.0) < -10f, "a sound on the right is not heard on the right");
        // Going from 5 to 20 units quarters the amplitude, which is -12.04 dB. Only the right
        // channel is compared, since panning takes level from the left.
        Assert.Equal(close - 12.04f, mix.RmsDecibels(null, moved + 0.3, moved + 1.0, channel: 1), 1.5f);
    }

    [Fact]
    public void Stopping_with_a_fade_stops_the_source_at_once_and_lets_the_sound_die_away()
    {
        var (host, source, mix, _) = Setup();
        source.Clip = Sine(300f, 10f, 0.5f);
        source.Play();
        host.RunSeconds(1.0);
        double stopped = mix.Seconds;
        source.Stop(1f);
        // Checked before another frame runs: the source reports stopped although its sound still
        // has a second to fade.
        Assert.False(source.IsPlaying);
        host.RunSeconds(1.5);
        float before = mix.RmsDecibels(null, stopped - 0.5, stopped), halfway = mix.RmsDecibels(null, stopped + 0.4, stopped + 0.6);
        // Half way through an even fade the gain is about 0.5, or -6 dB, the middle of the
        // accepted range.
        Assert.InRange(halfway, before - 9f, before - 3f);
        Assert.Equal(AudioMixer.SilentDecibels, mix.PeakDecibels(stopped + 1.1, stopped + 1.5));
    }

    [Fact]
    public void One_shots_after_the_first_reuse_the_pool_and_allocate_nothing()
    {
        // Mixed but not kept: a recording grows as it goes.
        var (host, source, _, mixer) = Setup(recorded: false);
        var blip = Sine(800f, 0.05f);
        // A 0.05 s blip outlasts the 1/60 s step, so voices overlap. This loop grows the pool to
        // what the measured loop needs.
        for (int i = 0; i < 20; i++)
        {
            source.PlayOneShot(blip, 0.5f, 1f + i * 0.01f);
            host.Step();
        }
        // Lets the last blips end, so their voices are free again before the pool is counted.
        host.RunSeconds(0.5);
        int pool = mixer.PoolSize;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            source.PlayOneShot(blip, 0.5f, 1f + i * 0.001f);
            host.Step();
        }
        // The counter covers this thread alone and includes the host's steps, so an allocation
        // made here by the frame or the mixing fails the test as well.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(pool, mixer.PoolSize);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_signal_plays_what_it_makes_and_a_clip_at_double_pitch_is_an_octave_up()
    {
        var (host, _, mix, mixer) = Setup();
        var voice = mixer.CreateVoice(new Constant(0.25f));
        voice.Play();
        host.RunSeconds(0.5);
        // A constant's RMS is its own level, with no division by √2 as for a sine.
        Assert.Equal(-12.04f, mix.RmsDecibels(null, 0.1, 0.5), 0.05f);
        // Left playing, the constant would shift the tone away from zero and spoil the count of
        // crossings.
        voice.Stop();

        var tone = mixer.CreateVoice(Sine(300f, 5f, 0.5f));
        tone.Pitch = 2f;
        tone.Play();
        double from = mix.Seconds;
        host.RunSeconds(1.0);
        var left = mix.Channel(0, from + 0.2, from + 0.9);
        int crossings = 0;
        for (int i = 1; i < left.Length; i++)
            if (left[i - 1] < 0f && left[i] >= 0f) crossings++;
        // Each cycle crosses zero upwards once: 300 Hz at double pitch over 0.7 s gives 420
        // crossings, give or take 2 %.
        Assert.Equal(600f * 0.7f, crossings, 600f * 0.7f * 0.02f);
    }

    [Fact]
    public void A_16_bit_stereo_clip_plays_each_channel_on_its_own_side()
    {
        var (host, _, mix, mixer) = Setup();
        // Two seconds of frames with two interleaved samples each, left first.
        var pcm = new short[Rate * 2 * 2];
        for (int i = 0; i < pcm.Length; i += 2)
        {
            pcm[i] = 16384;
            // i / 2 is the frame number, so the right channel is a square wave of 50 frames up and
            // 50 down. Its RMS is 8192 / 32768 = 0.25.
            pcm[i + 1] = (short)(i / 2 % 100 < 50 ? 8192 : -8192);
        }
        var voice = mixer.CreateVoice(AudioClip.FromPcm16("stereo", pcm, Rate, channels: 2));
        voice.Play();
        host.RunSeconds(1.0);
        var left = mix.Channel(0, 0.3, 0.9);
        // The left channel holds a steady 16384 / 32768 = 0.5, so any leak from the alternating
        // right would show in single samples.
        Assert.All(left, x => Assert.Equal(0.5f, x, 0.001f));
        Assert.Equal(-12.04f, mix.RmsDecibels(null, 0.3, 0.9, channel: 1), 0.05f);
    }

    [Fact]
    public void The_recording_file_is_a_stereo_wav_of_the_rendered_mix()
    {
        string path = Path.Combine(Path.GetTempPath(), $"zoravex-mix-{Guid.NewGuid():N}.wav");
        try
        {
            var mixer = new SoftwareMixer(rendersOnUpdate: true);
            mixer.AddTap(new WavFileTap(path));
            var voice = mixer.CreateVoice(new Constant(0.5f));
            voice.Play();
            mixer.Update(1f);
            // Has to come before the read, because the lengths in the header and the file's size
            // are checked as final.
            mixer.Dispose();
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(Rate, BitConverter.ToInt32(bytes, 24));
            // Offset 40 holds the length of the data: one second of frames at 4 bytes, two
            // channels of 16 bits. The header before it takes 44 bytes.
            Assert.Equal(Rate * 4, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + Rate * 4, bytes.Length);
            short last = BitConverter.ToInt16(bytes, bytes.Length - 2);
            // The master gain is left at its default here, which is where the factor 0.7 comes
            // from.
            Assert.Equal(0.5f * 0.7f, last / 32767f, 0.01f);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class Constant(float level) : IAudioSignal
    {
        public void Render(Span<float> mono, int sampleRate) => mono.Fill(level);
    }
}
