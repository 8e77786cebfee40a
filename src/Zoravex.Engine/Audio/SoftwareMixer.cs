using System.Runtime.CompilerServices;

namespace Zoravex.Engine;

/// <summary>Receives the mix as it is rendered: the master (after the limiter) and each stem (before it), as
/// interleaved stereo blocks. Called on the thread that renders.</summary>
public interface IMixTap
{
    void Write(ReadOnlySpan<float> master, ReadOnlySpan<float> stems, int frames);
}

/// <summary>
/// The game's own mixer: every voice (clips and signals) is resampled for its pitch, panned, summed into a stereo
/// master and passed through <see cref="MixLimiter"/>, so nothing the game plays can clip. The same code renders
/// for the speakers (an output pulls <see cref="Render"/> on its own thread) and offline, where <see cref="Update"/>
/// renders each frame's time, so a headless game can be listened to by tests and recorded to a file.
/// Voices come from a pool that only grows, so playing a sound in steady play allocates nothing.
/// </summary>
public sealed class SoftwareMixer : IAudioBackend
{
    public const int MaxStems = 4;
    public const int BlockFrames = 256;

    private readonly List<IMixTap> taps = new();
    private readonly float[] master = new float[BlockFrames * 2];
    private readonly float[] stems = new float[MaxStems * BlockFrames * 2];
    private readonly float[] source = new float[BlockFrames * 2];
    private readonly MixLimiter limiter;
    private MixVoice[] pool = new MixVoice[32];
    private int poolCount;
    private double pendingFrames;

    /// <param name="rendersOnUpdate">True: each <see cref="Update"/> renders the seconds it is given (offline and in
    /// tests). False: an output calls <see cref="Render"/> as its device asks for sound.</param>
    public SoftwareMixer(bool rendersOnUpdate, int sampleRate = AudioClip.DefaultSampleRate)
    {
        RendersOnUpdate = rendersOnUpdate;
        SampleRate = sampleRate;
        limiter = new MixLimiter(sampleRate);
    }

    public bool RendersOnUpdate { get; }
    public int SampleRate { get; }
    /// <summary>Gain of the summed voices before the limiter: headroom for many sounds at once.</summary>
    public float MasterGain { get; set; } = 0.7f;
    /// <summary>Voices the pool holds, playing or free.</summary>
    public int PoolSize => poolCount;

    /// <summary>Adds a receiver of everything rendered from now on (a recording, a meter). Set up before rendering starts.</summary>
    public void AddTap(IMixTap tap) => taps.Add(tap);

    public IAudioVoice CreateVoice(AudioClip clip) => Take().Bind(clip, null);
    public IAudioVoice CreateVoice(IAudioSignal signal) => Take().Bind(null, signal);

    public void Update(float deltaSeconds)
    {
        if (!RendersOnUpdate) return;
        pendingFrames += deltaSeconds * SampleRate;
        int frames = (int)pendingFrames;
        pendingFrames -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            RenderBlock(n);
            frames -= n;
        }
    }

    /// <summary>Renders the next <paramref name="interleaved"/>.Length / 2 frames into it (for an output device).</summary>
    public void Render(Span<float> interleaved)
    {
        int frames = interleaved.Length / 2;
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(frames - done, BlockFrames);
            RenderBlock(n);
            master.AsSpan(0, n * 2).CopyTo(interleaved[(done * 2)..]);
            done += n;
        }
    }

    public void Dispose()
    {
        foreach (var tap in taps) (tap as IDisposable)?.Dispose();
        taps.Clear();
    }

    /// <summary>A free voice of the pool (one neither held by a source nor still fading out), the pool doubled if none is.</summary>
    private MixVoice Take()
    {
        var voices = pool;
        for (int i = 0; i < poolCount; i++)
            if (voices[i].IsFree) return voices[i];
        if (poolCount == voices.Length)
        {
            var grown = new MixVoice[voices.Length * 2];
            Array.Copy(voices, grown, poolCount);
            Volatile.Write(ref pool, grown);
            voices = grown;
        }
        var voice = new MixVoice();
        voices[poolCount] = voice;
        Volatile.Write(ref poolCount, poolCount + 1);
        return voice;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderBlock(int frames)
    {
        var mix = master.AsSpan(0, frames * 2);
        mix.Clear();
        stems.AsSpan().Clear();
        var voices = Volatile.Read(ref pool);
        int count = Math.Min(Volatile.Read(ref poolCount), voices.Length);
        for (int i = 0; i < count; i++) voices[i].MixInto(stems, frames, source, SampleRate);

        for (int s = 0; s < MaxStems; s++)
        {
            var stem = stems.AsSpan(s * BlockFrames * 2, frames * 2);
            for (int k = 0; k < stem.Length; k++)
            {
                stem[k] *= MasterGain;
                mix[k] += stem[k];
            }
        }
        limiter.Process(mix);
        foreach (var tap in taps) tap.Write(mix, stems, frames);
    }

    /// <summary>
    /// One voice of the pool. The game thread sets what to play and how; the rendering thread keeps the place in the
    /// clip and the gains it applied last, ramping to the new ones over a block so no change clicks. A play is a new
    /// stamp, so the renderer sees it even if it missed the stop before.
    /// </summary>
    private sealed class MixVoice : IAudioVoice
    {
        private AudioClip? clip;
        private IAudioSignal? signal;
        private volatile bool held;
        private volatile bool wanted;
        private volatile bool paused;
        private volatile int playStamp;
        private volatile int finishedStamp = -1;
        // The renderer's own.
        private int seenStamp = -1;
        private double position;
        private float appliedLeft, appliedRight;
        private volatile bool audible;

        public float Gain { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }
        public float Pan { get; set; }
        public int Stem { get; set; }
        public bool IsPlaying => held && wanted && !paused && (signal != null || finishedStamp != playStamp);
        public bool IsFree => !held && !audible;

        public MixVoice Bind(AudioClip? newClip, IAudioSignal? newSignal)
        {
            clip = newClip;
            signal = newSignal;
            Gain = 1f;
            Pitch = 1f;
            Pan = 0f;
            Stem = 0;
            Loop = false;
            wanted = false;
            paused = false;
            playStamp++;
            held = true;
            return this;
        }

        public void Play()
        {
            paused = false;
            wanted = true;
            playStamp++;
        }

        public void Stop() => wanted = false;
        public void Pause() => paused = true;
        public void Resume() => paused = false;
        public void Dispose()
        {
            wanted = false;
            held = false;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void MixInto(float[] stems, int frames, float[] scratch, int sampleRate)
        {
            int stamp = playStamp;
            if (stamp != seenStamp)
            {
                seenStamp = stamp;
                position = 0;
            }
            var playingClip = clip;
            var playingSignal = signal;
            bool on = held && wanted && !paused && (playingSignal != null || finishedStamp != stamp);
            float gain = on ? Gain : 0f;
            float pan = Math.Clamp(Pan, -1f, 1f);
            float left = gain * MathF.Min(1f, 1f - pan), right = gain * MathF.Min(1f, 1f + pan);
            if (left == 0f && right == 0f && appliedLeft == 0f && appliedRight == 0f)
            {
                audible = false;
                return;
            }
            audible = true;

            int channels = 1;
            if (playingSignal != null) playingSignal.Render(scratch.AsSpan(0, frames), sampleRate);
            else if (playingClip != null)
            {
                channels = playingClip.Channels;
                if (ReadClip(playingClip, scratch, frames, Loop)) finishedStamp = stamp;
            }
            else return;

            var stem = stems.AsSpan(Math.Clamp(Stem, 0, MaxStems - 1) * BlockFrames * 2, frames * 2);
            float stepLeft = (left - appliedLeft) / frames, stepRight = (right - appliedRight) / frames;
            float l = appliedLeft, r = appliedRight;
            if (channels == 1)
                for (int i = 0; i < frames; i++, l += stepLeft, r += stepRight)
                {
                    float x = scratch[i];
                    stem[2 * i] += x * l;
                    stem[2 * i + 1] += x * r;
                }
            else
                for (int i = 0; i < frames; i++, l += stepLeft, r += stepRight)
                {
                    stem[2 * i] += scratch[2 * i] * l;
                    stem[2 * i + 1] += scratch[2 * i + 1] * r;
                }
            appliedLeft = left;
            appliedRight = right;
        }

        /// <summary>The next frames of the clip at the voice's pitch (linear interpolation), silence past a clip's end
        /// unless it loops; true when the clip ran out.</summary>
        private bool ReadClip(AudioClip playing, float[] into, int frames, bool loop) => playing.IsPcm16
            ? Read(playing.Pcm16, 1f / 32767f, playing, into, frames, loop)
            : Read(playing.Samples, 1f, playing, into, frames, loop);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool Read<T>(ReadOnlySpan<T> data, float scale, AudioClip playing, float[] into, int frames, bool loop) where T : unmanaged
        {
            int channels = playing.Channels, length = playing.FrameCount;
            double step = Math.Max(0f, Pitch) * playing.SampleRate / AudioClip.DefaultSampleRate;
            double at = position;
            bool ended = false;
            for (int i = 0; i < frames; i++)
            {
                if (at >= length)
                {
                    if (loop && length > 0) at %= length;
                    else
                    {
                        into.AsSpan(i * channels, (frames - i) * channels).Clear();
                        ended = true;
                        break;
                    }
                }
                int k = (int)at;
                float frac = (float)(at - k);
                int next = k + 1 < length ? k + 1 : loop ? 0 : k;
                for (int c = 0; c < channels; c++)
                {
                    float a = Value(data[k * channels + c]) * scale, b = Value(data[next * channels + c]) * scale;
                    into[i * channels + c] = a + (b - a) * frac;
                }
                at += step;
            }
            position = at;
            return ended;
        }

        /// <summary>A sample as a float; the branch is decided when the method is compiled for the type.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float Value<T>(T sample) where T : unmanaged =>
            typeof(T) == typeof(short) ? Unsafe.As<T, short>(ref sample) : Unsafe.As<T, float>(ref sample);
    }
}

/// <summary>
/// Keeps the master under its ceiling (−1.5 dBFS) without a hard clip: the sound is delayed by a millisecond, and
/// the gain starts falling as soon as a peak enters that window, reaching what the peak needs as it leaves, then
/// recovers over about a tenth of a second.
/// </summary>
public sealed class MixLimiter
{
    public static readonly float Ceiling = AudioMixer.DecibelsToGain(-1.5f);

    private readonly int lookahead;
    private readonly float[] delayed;
    private readonly float[] needs;
    private readonly float release;
    private int write;
    private float gain = 1f;

    public MixLimiter(int sampleRate)
    {
        lookahead = Math.Max(8, sampleRate / 1000);
        delayed = new float[(lookahead + 1) * 2];
        needs = new float[lookahead + 1];
        Array.Fill(needs, 1f);
        release = 1f - MathF.Exp(-1f / (0.12f * sampleRate));
    }

    /// <summary>Limits interleaved stereo in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> interleaved)
    {
        int size = lookahead + 1;
        for (int i = 0; i < interleaved.Length; i += 2)
        {
            float l = interleaved[i], r = interleaved[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            needs[write] = peak > Ceiling ? Ceiling / peak : 1f;
            int outAt = (write + 1) % size;
            float outLeft = delayed[2 * outAt], outRight = delayed[2 * outAt + 1];
            delayed[2 * write] = l;
            delayed[2 * write + 1] = r;

            // Each waiting sample asks for its gain eased in: all of it when it leaves, less the further back it is.
            float target = 1f;
            for (int k = 0; k < size; k++)
            {
                float need = needs[(write - k + size) % size];
                if (need >= 1f) continue;
                float eased = need + (1f - need) * (lookahead - k) / size;
                if (k == lookahead) eased = need;
                target = MathF.Min(target, eased);
            }
            gain = MathF.Min(target, gain + (1f - gain) * release);
            write = outAt;
            interleaved[i] = Math.Clamp(outLeft * gain, -Ceiling, Ceiling);
            interleaved[i + 1] = Math.Clamp(outRight * gain, -Ceiling, Ceiling);
        }
    }
}
