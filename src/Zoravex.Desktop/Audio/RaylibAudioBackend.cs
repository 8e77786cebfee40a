using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>
/// The game's sound for the desktop: the engine's <see cref="SoftwareMixer"/> renders the whole mix, and one raylib
/// stream takes it to the speakers, rendered on the sound device's thread as the device asks for it, so mixing (and
/// the synthesized engines) never runs on the game thread; with <c>--record-audio</c> the same blocks also go to a file.
/// </summary>
public static unsafe class RaylibAudioBackend
{
    /// <summary>Frames the device is asked to hold and rendered at a time at most: about 23 ms at 44.1 kHz.</summary>
    private const int ChunkFrames = 1024;

    /// <summary>Opens the default audio device and plays the mix through it; without one the game runs on a
    /// <see cref="SilentAudioBackend"/>, or, when recording, on a mixer that renders each frame's time. What the
    /// system's sound libraries print on standard error while they look for a device (dozens of lines on a machine
    /// without a sound card) is kept out of the player's terminal and summed up in one log line.</summary>
    public static IAudioBackend TryCreate(Action<string> log, string? recordTo)
    {
        bool ready = false;
        var said = StandardErrorCapture.During(() =>
        {
            // raylib's own warning about a missing device is the one line below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No native library: same as no device.
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        });
        string noise = said.Count == 0 ? "" : $" ({said.Count} lines of sound-system warnings left out, the first: {LaunchOptions.Shorten(said[0], 120)})";
        if (ready)
        {
            if (noise.Length > 0) log($"audio: playing through the default device{noise}");
            var mixer = new SoftwareMixer(rendersOnUpdate: false);
            Record(mixer, recordTo, log);
            return new StreamOutput(mixer, log);
        }
        log($"audio: no sound device, {(recordTo == null ? "playing silently" : "rendering the mix for the recording only")}{noise}");
        return Offline(recordTo, log);
    }

    /// <summary>Without a device: silent, unless recording, when the mix is rendered as the game plays.</summary>
    public static IAudioBackend Offline(string? recordTo, Action<string> log)
    {
        if (recordTo == null) return new SilentAudioBackend();
        var mixer = new SoftwareMixer(rendersOnUpdate: true);
        Record(mixer, recordTo, log);
        return mixer;
    }

    /// <summary>Writes the mix to <paramref name="path"/> and its music and sound stems beside it
    /// (<c>NAME.music.wav</c>, <c>NAME.sound.wav</c>), so each can be measured on its own.</summary>
    private static void Record(SoftwareMixer mixer, string? path, Action<string> log)
    {
        if (path == null) return;
        string stemBase = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, Path.GetFileNameWithoutExtension(path));
        mixer.AddTap(new WavFileTap(path, mixer.SampleRate));
        mixer.AddTap(new WavFileTap(stemBase + ".music.wav", mixer.SampleRate, stem: 0));
        mixer.AddTap(new WavFileTap(stemBase + ".sound.wav", mixer.SampleRate, stem: 1));
        log($"audio: recording the mix to {path}");
    }

    /// <summary>
    /// The mixer's voices, played through one raylib stream whose callback renders what the device asks for, on the
    /// device's own thread: nothing of the mix waits for the game thread or for a thread of ours to be scheduled, so a
    /// busy machine does not starve the speakers. The callback is a static function (the native side cannot hold a
    /// managed object), so the one output of the process is reached through <see cref="playing"/>.
    /// </summary>
    private sealed class StreamOutput : IAudioBackend
    {
        private static volatile StreamOutput? playing;

        private readonly SoftwareMixer mixer;
        private readonly AudioStream stream;
        private readonly float[] mix = new float[ChunkFrames * 2];
        private readonly Action<string> log;
        private volatile bool failed;

        public StreamOutput(SoftwareMixer mixer, Action<string> log)
        {
            this.mixer = mixer;
            this.log = log;
            Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
            stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 16, 2);
            playing = this;
            Raylib.SetAudioStreamCallback(stream, &Pull);
            Raylib.PlayAudioStream(stream);
        }

        public IAudioVoice CreateVoice(AudioClip clip) => mixer.CreateVoice(clip);
        public IAudioVoice CreateVoice(IAudioSignal signal) => mixer.CreateVoice(signal);

        public void Update(float deltaSeconds)
        {
            if (!failed) return;
            failed = false;
            log("audio: the mix failed on the sound device's thread; it plays on from the next buffer");
        }

        public void Dispose()
        {
            Raylib.StopAudioStream(stream);
            playing = null;
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
            mixer.Dispose();
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Pull(void* buffer, uint frames) => playing?.Fill((short*)buffer, (int)frames);

        private void Fill(short* into, int frames)
        {
            try
            {
                for (int done = 0; done < frames;)
                {
                    int n = Math.Min(frames - done, ChunkFrames);
                    var block = mix.AsSpan(0, n * 2);
                    mixer.Render(block);
                    for (int i = 0; i < block.Length; i++) into[done * 2 + i] = (short)(Math.Clamp(block[i], -1f, 1f) * short.MaxValue);
                    done += n;
                }
            }
            catch (Exception)
            {
                // An exception must not cross into the device's thread: this buffer is silent, the game thread says so.
                new Span<short>(into, frames * 2).Clear();
                failed = true;
            }
        }
    }
}
