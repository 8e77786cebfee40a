using Raylib_cs;
using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>
/// Plays voices through raylib audio streams fed from the clips' samples as 16-bit PCM, a chunk at a time,
/// which keeps loops (engine hum, music) free of gaps and leaves volume and pitch to raylib.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream sub-buffer: about 93 ms at 44.1 kHz, so a slow frame does not starve a stream.</summary>
    private const int ChunkFrames = 4096;

    private readonly List<StreamVoice> voices = new();
    private readonly short[] chunk = new short[ChunkFrames * 2];
    private bool disposed;

    private RaylibAudioBackend() => Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);

    /// <summary>Opens the default audio device; without one the game runs on a <see cref="SilentAudioBackend"/>.
    /// What the system's sound libraries print on standard error while they look for a device (dozens of lines on a
    /// machine without a sound card) is kept out of the player's terminal and summed up in one log line.</summary>
    public static IAudioBackend TryCreate(Action<string> log)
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
            return new RaylibAudioBackend();
        }
        log($"audio: no sound device, playing silently{noise}");
        return new SilentAudioBackend();
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var voice = new StreamVoice(this, clip);
        voices.Add(voice);
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        foreach (var v in voices) v.Refill();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.ToArray()) v.Dispose();
        Raylib.CloseAudioDevice();
    }

    private enum State { Stopped, Playing, Paused }

    private sealed class StreamVoice : IAudioVoice
    {
        private readonly RaylibAudioBackend owner;
        private readonly AudioClip clip;
        private readonly AudioStream stream;
        private State state;
        private float gain = 1f;
        private float pitch = 1f;
        private bool loop;
        private int cursor;
        // Chunks handed to the stream and chunks it has finished, counted from Play; once the chunk holding
        // the clip's last frame is finished a non-looping voice is done.
        private long written;
        private long finished;
        private long lastDataChunk = long.MaxValue;

        public StreamVoice(RaylibAudioBackend owner, AudioClip clip)
        {
            this.owner = owner;
            this.clip = clip;
            stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
        }

        public float Gain
        {
            get => gain;
            set { if (value != gain) Raylib.SetAudioStreamVolume(stream, gain = value); }
        }

        public float Pitch
        {
            get => pitch;
            set { if (value != pitch) Raylib.SetAudioStreamPitch(stream, pitch = value); }
        }

        public bool Loop
        {
            get => loop;
            set
            {
                loop = value;
                if (loop) lastDataChunk = long.MaxValue;
            }
        }

        public bool IsPlaying => state == State.Playing;

        public void Play()
        {
            Halt();
            cursor = 0;
            written = finished = 0;
            lastDataChunk = long.MaxValue;
            // A halted stream has both sub-buffers free: fill both before it starts.
            WriteChunk();
            WriteChunk();
            Raylib.PlayAudioStream(stream);
            state = State.Playing;
        }

        public void Stop() => Halt();

        public void Pause()
        {
            if (state != State.Playing) return;
            Raylib.PauseAudioStream(stream);
            state = State.Paused;
        }

        public void Resume()
        {
            if (state != State.Paused) return;
            Raylib.ResumeAudioStream(stream);
            state = State.Playing;
        }

        public void Refill()
        {
            if (state != State.Playing) return;
            // At most both sub-buffers per frame, so a device that drains faster than real time cannot hold us here.
            for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
            {
                finished++;
                if (finished >= lastDataChunk)
                {
                    Halt();
                    return;
                }
                WriteChunk();
            }
        }

        public void Dispose()
        {
            if (!owner.voices.Remove(this)) return;
            Halt();
            Raylib.UnloadAudioStream(stream);
        }

        private void Halt()
        {
            // raylib only rewinds a stream that is not paused.
            if (state == State.Paused) Raylib.ResumeAudioStream(stream);
            if (state != State.Stopped) Raylib.StopAudioStream(stream);
            state = State.Stopped;
        }

        private void WriteChunk()
        {
            var samples = clip.Samples;
            int channels = clip.Channels;
            int frames = clip.FrameCount;
            var buffer = owner.chunk.AsSpan(0, ChunkFrames * channels);
            int filled = 0;
            while (filled < ChunkFrames)
            {
                if (cursor >= frames)
                {
                    if (!loop || frames == 0) break;
                    cursor = 0;
                }
                int count = Math.Min(ChunkFrames - filled, frames - cursor);
                var from = samples.Slice(cursor * channels, count * channels);
                var to = buffer.Slice(filled * channels, count * channels);
                for (int i = 0; i < from.Length; i++) to[i] = (short)(Math.Clamp(from[i], -1f, 1f) * short.MaxValue);
                filled += count;
                cursor += count;
            }
            buffer[(filled * channels)..].Clear();
            written++;
            if (!loop && cursor >= frames) lastDataChunk = Math.Min(lastDataChunk, written);
            fixed (short* data = buffer) Raylib.UpdateAudioStream(stream, data, ChunkFrames);
        }
    }
}
