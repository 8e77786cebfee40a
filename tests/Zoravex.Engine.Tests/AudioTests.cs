/*
 * Tests the audio side of the engine: decibel levels and named parameters of mixers, how an
 * AudioSource drives voices on a backend, and which samples a clip accepts. Setup builds a game
 * with frames of 0.1 s and one object carrying a source. Without a backend argument the silent one
 * keeps the time of a clip, so those tests count frames until the sound ends. With
 * RecordingBackend time ends nothing, and the tests look at the gain, pitch and disposal of the
 * voices it keeps. Mixer and mute changes are read from a voice only after a frame has run.
 */
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// The samples stay zero, as only their number matters. The cast to whole frames comes before
    /// the multiplication by channels, so a stereo tone cannot end in half a frame.
    /// </summary>
    private static AudioClip Tone(float seconds, int channels = 1) =>
        AudioClip.FromSamples("tone", new float[(int)(seconds * AudioClip.DefaultSampleRate) * channels], AudioClip.DefaultSampleRate, channels);

    /// <summary>A game on <paramref name="backend"/> (the silent one if null) with one object carrying a source.</summary>
    private static (HeadlessHost host, AudioSource source, List<string> log) Setup(IAudioBackend? backend = null, float frameSeconds = 0.1f)
    {
        var log = new List<string>();
        var game = new GameRuntime(log: log.Add, audio: backend) { RethrowCallbackErrors = true };
        var host = new HeadlessHost(game, frameSeconds);
        AudioSource source = null!;
        // The callback runs while the scene starts, so source is null until game.Start below has
        // returned.
        game.SceneManager.Register("A", s => source = s.Create("speaker").AddComponent<AudioSource>());
        game.Start("A");
        return (host, source, log);
    }

    /// <summary>
    /// Gain is 10^(dB / 20): -20 gives 0.1 and 6.0206 gives 2. At -79.9 there is still 1.0116e-4
    /// left, while -80 and anything lower count as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 1.0116e-4f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_map_to_linear_gain_with_minus_80_silent(float decibels, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToGain(decibels), 1e-4f);
        // Zero gain has no way back to one level, since -80 and -200 both lead to it.
        if (gain > 0f) Assert.Equal(decibels, AudioMixer.GainToDecibels(gain), 1e-3f);
    }

    [Fact]
    public void Zero_gain_from_a_slider_is_the_silent_level()
    {
        // The logarithm of zero is minus infinity, so the floor has to be given in its place.
        Assert.Equal(AudioMixer.SilentDecibels, AudioMixer.GainToDecibels(0f));
    }

    [Fact]
    public void Parameters_are_set_by_name_on_the_mixer_or_its_groups_and_unknown_names_are_refused()
    {
        var (host, _, _) = Setup();
        // The first name finds the mixer, the second is the parameter that sets its volume.
        var music = host.Game.Audio.CreateMixer("Music", "MusicVol");
        var radio = music.CreateGroup("Radio", "RadioVol");

        // An unknown parameter is answered with false and does not throw.
        Assert.False(music.SetFloat("SoundVol", -10f));
        Assert.False(music.GetFloat("SoundVol", out _));
        Assert.False(host.Game.Audio.SetFloat("Nope", 0f));

        // A parameter of a group can be set through the mixer above it, and the group's own
        // VolumeDecibels shows the change.
        Assert.True(music.SetFloat("RadioVol", -12f));
        Assert.True(music.GetFloat("RadioVol", out float radioDb));
        Assert.Equal(-12f, radioDb);
        Assert.Equal(-12f, radio.VolumeDecibels);

        // Audio looks the name up across its mixers. A level of -300 is accepted but held at the
        // silent floor.
        Assert.True(host.Game.Audio.SetFloat("MusicVol", -300f));
        Assert.True(host.Game.Audio.GetFloat("MusicVol", out float musicDb));
        Assert.Equal(AudioMixer.SilentDecibels, musicDb);

        // Groups are found by name just like the mixers that hold them, and a name already taken
        // makes CreateMixer throw.
        Assert.Same(radio, host.Game.Audio.FindMixer("Radio"));
        Assert.Same(music, host.Game.Audio.FindMixer("Music"));
        Assert.Null(host.Game.Audio.FindMixer("Sound"));
        Assert.Throws<ArgumentException>(() => host.Game.Audio.CreateMixer("Music"));
    }

    [Fact]
    public void A_clip_plays_until_its_length_has_elapsed_on_the_silent_backend()
    {
        var (host, source, _) = Setup();
        source.Clip = Tone(0.5f);
        Assert.Equal(0.5f, source.Clip.Length, 1e-6f);
        source.Play();
        // Four frames are 0.4 s of a 0.5 s clip, and two more make 0.6 s. The fifth frame lands on
        // the end itself, where rounding could tip it either way, so it is not checked.
        host.RunFrames(4);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.False(source.IsPlaying);

        // A clip that has run out can be played again, and Stop takes effect without a frame.
        source.Play();
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Playing time is length divided by pitch: one second lasts 10 frames at pitch 1, 5 at pitch 2
    /// and 20 at 0.5. Each row looks one frame before and one after that end.
    /// </summary>
    [Theory]
    [InlineData(1f, 9, 11)]
    [InlineData(2f, 4, 6)]
    [InlineData(0.5f, 19, 21)]
    public void Pitch_changes_how_long_a_clip_lasts(float pitch, int framesStillPlaying, int framesDone)
    {
        var (host, source, _) = Setup();
        source.Clip = Tone(1f);
        source.Pitch = pitch;
        source.Play();
        host.RunFrames(framesStillPlaying);
        Assert.True(source.IsPlaying);
        host.RunFrames(framesDone - framesStillPlaying);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_past_its_length()
    {
        var (host, source, _) = Setup();
        source.Clip = Tone(0.25f, channels: 2);
        source.Loop = true;
        source.Play();
        // Two seconds are eight rounds of the 0.25 s clip.
        host.RunFrames(20);
        Assert.True(source.IsPlaying);
        source.Loop = false;
        // 0.3 s is longer than a whole round, so the clip must end wherever in it the loop was
        // switched off.
        host.RunFrames(3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pausing_holds_the_place_in_the_clip()
    {
        var (host, source, _) = Setup();
        source.Clip = Tone(0.5f);
        source.Play();
        host.RunFrames(3);
        source.Pause();
        Assert.False(source.IsPlaying);
        // A paused second, twice the clip's length, must not count. With 0.3 s played before it,
        // one more frame makes 0.4 s and the last two make 0.6 s, past the end.
        host.RunFrames(10);
        source.UnPause();
        Assert.True(source.IsPlaying);
        host.RunFrames(1);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Time_scale_does_not_slow_sound()
    {
        var (host, source, _) = Setup();
        host.Game.Time.TimeScale = 0f;
        source.Clip = Tone(0.5f);
        source.Play();
        // The clip still ends after 0.6 s although game time stands still, so voices must advance
        // by unscaled frame time.
        host.RunFrames(6);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_the_object_stops_and_releases_its_voices_and_play_on_awake_starts_again()
    {
        var backend = new RecordingBackend();
        var (host, source, _) = Setup(backend);
        source.Clip = Tone(2f);
        // The object is already live, so the first sound is started by hand; the flag matters when
        // the object is switched on again.
        source.PlayOnAwake = true;
        source.Play();
        source.PlayOneShot(Tone(2f));
        host.RunFrames(1);
        Assert.All(backend.Voices, v => Assert.True(v.IsPlaying));

        source.Object.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.All(backend.Voices, v => Assert.True(v.Disposed));

        source.Object.SetActive(true);
        Assert.True(source.IsPlaying);
        // The clip, the one-shot and the clip started anew: a one-shot does not come back with its
        // object.
        Assert.Equal(3, backend.Voices.Count);
    }

    [Fact]
    public void Removing_the_object_releases_its_voice()
    {
        var backend = new RecordingBackend();
        var (host, source, _) = Setup(backend);
        source.Clip = Tone(2f);
        source.Play();
        source.Object.Destroy();
        // The release is checked after a frame, so a destroyed object may wait until then to let
        // its voice go.
        host.RunFrames(1);
        Assert.True(Assert.Single(backend.Voices).Disposed);
    }

    [Fact]
    public void A_disabled_source_refuses_to_play_and_says_why()
    {
        var backend = new RecordingBackend();
        var (_, source, log) = Setup(backend);
        source.Enabled = false;
        source.Clip = Tone(1f);
        source.Play();
        // The refusal comes before the backend is asked for a voice, and it is told through the
        // log, not by an exception.
        Assert.Empty(backend.Voices);
        Assert.Contains(log, l => l.StartsWith("audio:") && l.Contains("disabled"));

        source.Enabled = true;
        source.Clip = null;
        source.Play();
        Assert.Contains(log, l => l.StartsWith("audio:") && l.Contains("no clip"));
    }

    [Fact]
    public void Mixer_changes_reach_the_voice_gain_in_the_same_frame()
    {
        var backend = new RecordingBackend();
        var (host, source, _) = Setup(backend);
        var sound = host.Game.Audio.CreateMixer("Sound", "SoundVol");
        var engines = sound.CreateGroup("Engines", "EngineVol");
        source.OutputMixer = engines;
        source.Volume = 0.8f;
        source.Clip = Tone(5f);
        source.Play();
        var voice = Assert.Single(backend.Voices);
        // Gain is the source's volume times the gain of its group and of the mixer above. Both are
        // at 0 dB here, which leaves 0.8, and it is set as soon as Play returns.
        Assert.Equal(0.8f, voice.Gain, 1e-5f);

        host.Game.Audio.SetFloat("SoundVol", -6.0206f);
        host.RunFrames(1);
        // -6.0206 dB halves the gain, from 0.8 to 0.4, though the source points at the group below
        // this mixer. The same cut on the group then halves it again to 0.2.
        Assert.Equal(0.4f, voice.Gain, 1e-4f);

        sound.SetFloat("EngineVol", -6.0206f);
        host.RunFrames(1);
        Assert.Equal(0.2f, voice.Gain, 1e-4f);

        source.Mute = true;
        host.RunFrames(1);
        Assert.Equal(0f, voice.Gain);
        source.Mute = false;

        // Mute has to be off again by now, or it would give the zero by itself.
        host.Game.Audio.SetFloat("SoundVol", -80f);
        host.RunFrames(1);
        Assert.Equal(0f, voice.Gain);
    }

    [Fact]
    public void One_shots_play_at_their_scale_of_the_source_volume_and_are_released_when_done()
    {
        var backend = new RecordingBackend();
        var (host, source, _) = Setup(backend);
        source.Volume = 0.5f;
        source.Pitch = 1.5f;
        source.PlayOneShot(Tone(0.2f), 0.5f);
        source.PlayOneShot(Tone(0.2f));
        var (quiet, loud) = (backend.Voices[0], backend.Voices[1]);
        // Source volume times scale: 0.5 * 0.5 is 0.25, and without a scale the full 0.5 remains.
        Assert.Equal(0.25f, quiet.Gain, 1e-6f);
        Assert.Equal(0.5f, loud.Gain, 1e-6f);
        Assert.Equal(1.5f, quiet.Pitch);
        Assert.False(quiet.Loop);
        Assert.False(source.IsPlaying); // one-shots are not the source's clip

        // This backend keeps no time, so the test ends the voice itself. The source notices on the
        // next frame, whereas Stop below releases the other one-shot at once.
        quiet.RunOut();
        host.RunFrames(1);
        Assert.True(quiet.Disposed);
        Assert.False(loud.Disposed);

        source.Stop();
        Assert.True(loud.Disposed);
    }

    [Fact]
    public void Changing_the_clip_replaces_the_voice()
    {
        var backend = new RecordingBackend();
        var (_, source, _) = Setup(backend);
        source.Clip = Tone(1f);
        source.Play();
        source.Play();
        // Playing the same clip again reuses its voice. A new clip object, even of equal length,
        // needs another voice, and the old one must be disposed.
        Assert.Single(backend.Voices);
        source.Clip = Tone(1f);
        source.Play();
        Assert.Equal(2, backend.Voices.Count);
        Assert.True(backend.Voices[0].Disposed);
        Assert.True(backend.Voices[1].IsPlaying);
    }

    [Fact]
    public void A_source_built_with_its_clip_has_its_voice_ready_before_its_first_sound()
    {
        var backend = new RecordingBackend();
        // Setup adds its source without a clip, so this test builds its own game around one that
        // has its clip from the start.
        var game = new GameRuntime(audio: backend) { RethrowCallbackErrors = true };
        var host = new HeadlessHost(game, 0.1f);
        AudioSource source = null!;
        game.SceneManager.Register("A", s => source = s.Create("speaker").AddComponent(new AudioSource { Clip = Tone(1f) }));
        game.Start("A");
        host.RunFrames(2);
        var ready = Assert.Single(backend.Voices);
        Assert.False(ready.IsPlaying, "silent until played");

        // Play must start the voice that is waiting; a second one in the list would mean the early
        // one was wasted.
        source.Play();
        Assert.Same(ready, Assert.Single(backend.Voices));
        Assert.True(ready.IsPlaying);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Clips_must_be_mono_or_stereo(int channels)
    {
        // Six samples divide evenly by three, so it is the channel count itself that must be
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples("x", new float[6], 44100, channels));
    }

    [Fact]
    public void Stereo_clips_need_whole_frames()
    {
        // Five samples over two channels leave half a frame. Assert.Throws wants exactly this
        // exception type, not one derived from it.
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("x", new float[5], 44100, 2));
    }

    /// <summary>Keeps every voice it made; a voice plays until the test says the clip has run out.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Disposed voices stay listed in the order they were made, so tests can index them and
        /// count how many were ever created.
        /// </summary>
        public readonly List<RecordingVoice> Voices = new();

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var voice = new RecordingVoice();
            Voices.Add(voice);
            return voice;
        }

        /// <summary>
        /// The signal is never read; a one-sample clip lets its voice be recorded like the others.
        /// </summary>
        public IAudioVoice CreateVoice(IAudioSignal signal) => CreateVoice(AudioClip.FromSamples("signal", new float[1]));

        public void Update(float deltaSeconds) { }
        public void Dispose() { }
    }

    private sealed class RecordingVoice : IAudioVoice
    {
        /// <summary>
        /// Kept apart from paused, so Resume brings back a paused voice but does not start a
        /// stopped one.
        /// </summary>
        private bool playing;
        private bool paused;

        public float Gain { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }
        public float Pan { get; set; }
        public int Stem { get; set; }
        public bool Disposed { get; private set; }
        public bool IsPlaying => playing && !paused && !Disposed;

        public void Play() { playing = true; paused = false; }
        public void Stop() => playing = false;
        public void Pause() => paused = true;
        public void Resume() => paused = false;
        public void RunOut() => playing = false;
        public void Dispose() => Disposed = true;
    }
}
