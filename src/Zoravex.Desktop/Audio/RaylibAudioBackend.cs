using Raylib_cs;
using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>
/// The game's sound for the desktop: the engine's <see cref="SoftwareMixer"/> renders the whole mix, and one raylib
/// stream takes it to the speakers. A thread of its own keeps the stream fed, so mixing (and the synthesized
/// engines) never runs on the game thread; with <c>--record-audio</c> the same blocks also go to a file.
/// </summary>
public static unsafe class RaylibAudioBackend
{
    /// <summary>Frames per stream sub-buffer: about 23 ms at 44.1 kHz; two are queued, so what is heard lags the
    /// game by 25–50 ms.</summary>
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

    /// <summary>The mixer's voices, with a thread that renders the next chunk whenever the stream has played one.</summary>
    private sealed class StreamOutput : IAudioBackend
    {
        private readonly SoftwareMixer mixer;
        private readonly AudioStream stream;
        private readonly Thread feeder;
        private readonly float[] mix = new float[ChunkFrames * 2];
        private readonly short[] pcm = new short[ChunkFrames * 2];
        private readonly Action<string> log;
        private volatile bool running = true;

        public StreamOutput(SoftwareMixer mixer, Action<string> log)
        {
            this.mixer = mixer;
            this.log = log;
            Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
            stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 16, 2);
            Feed();
            Feed();
            Raylib.PlayAudioStream(stream);
            feeder = new Thread(Run) { Name = "audio mix", IsBackground = true, Priority = ThreadPriority.AboveNormal };
            feeder.Start();
        }

        public IAudioVoice CreateVoice(AudioClip clip) => mixer.CreateVoice(clip);
        public IAudioVoice CreateVoice(IAudioSignal signal) => mixer.CreateVoice(signal);
        public void Update(float deltaSeconds) { }

        public void Dispose()
        {
            running = false;
            feeder.Join();
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
            mixer.Dispose();
        }

        private void Run()
        {
            try
            {
                while (running)
                {
                    // Both sub-buffers at most per wake, then a short sleep: the stream asks every 23 ms.
                    for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++) Feed();
                    Thread.Sleep(3);
                }
            }
            catch (Exception e)
            {
                log($"audio: the mix stopped: {e.Message}");
            }
        }

        private void Feed()
        {
            mixer.Render(mix);
            for (int i = 0; i < mix.Length; i++) pcm[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue);
            fixed (short* data = pcm) Raylib.UpdateAudioStream(stream, data, ChunkFrames);
        }
    }
}
