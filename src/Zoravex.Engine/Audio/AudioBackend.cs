namespace Zoravex.Engine;

/// <summary>Where sound comes out: makes voices for clips and keeps them fed once a frame.</summary>
public interface IAudioBackend : IDisposable
{
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>A voice that plays a signal made as it plays; it never runs out.</summary>
    IAudioVoice CreateVoice(IAudioSignal signal);

    /// <summary>Called once a frame with the real (unscaled) seconds since the last call.</summary>
    void Update(float deltaSeconds);
}

/// <summary>One playing instance of a clip. Disposing it stops it and frees what the backend holds for it.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Linear gain, 0..1.</summary>
    float Gain { get; set; }
    /// <summary>Playback speed; 1 is the clip's own pitch.</summary>
    float Pitch { get; set; }
    bool Loop { get; set; }
    /// <summary>Left (−1) to right (1); 0 is centred.</summary>
    float Pan { get; set; }
    /// <summary>Which of the mix's stems (its top-level mixer, in the order the game made them) the voice is counted in.</summary>
    int Stem { get; set; }
    /// <summary>True from <see cref="Play"/> until stopped, paused or, when not looping, the clip has run out.</summary>
    bool IsPlaying { get; }

    /// <summary>Plays from the start.</summary>
    void Play();
    void Stop();
    void Pause();
    void Resume();
}

/// <summary>
/// Makes no sound but keeps time: a voice advances by the elapsed seconds times its pitch and a non-looping
/// one stops when its clip has run out. Used without an audio device and in tests.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> voices = new();
    // Released voices, made again from here, so a one-shot in steady play allocates nothing.
    private readonly Stack<SilentVoice> free = new();

    public IAudioVoice CreateVoice(AudioClip clip) => Take(clip.Length);
    public IAudioVoice CreateVoice(IAudioSignal signal) => Take(float.PositiveInfinity);

    private SilentVoice Take(float length)
    {
        var voice = free.Count > 0 ? free.Pop() : new SilentVoice(this);
        voice.Reset(length);
        voices.Add(voice);
        return voice;
    }

    public void Update(float deltaSeconds)
    {
        foreach (var v in voices) v.Advance(deltaSeconds);
    }

    public void Dispose() => voices.Clear();

    private enum State { Stopped, Playing, Paused }

    private sealed class SilentVoice(SilentAudioBackend owner) : IAudioVoice
    {
        private State state;
        private float position;
        private float length;
        private bool released;

        public void Reset(float clipLength)
        {
            length = clipLength;
            state = State.Stopped;
            position = 0f;
            released = false;
            Gain = Pitch = 1f;
            Pan = 0f;
            Stem = 0;
            Loop = false;
        }

        public float Gain { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }
        public float Pan { get; set; }
        public int Stem { get; set; }
        public bool IsPlaying => state == State.Playing;

        public void Play()
        {
            position = 0f;
            state = State.Playing;
        }

        public void Stop() => state = State.Stopped;
        public void Pause() { if (state == State.Playing) state = State.Paused; }
        public void Resume() { if (state == State.Paused) state = State.Playing; }

        public void Advance(float seconds)
        {
            if (state != State.Playing) return;
            position += seconds * Pitch;
            if (position < length) return;
            if (Loop && length > 0f) position %= length;
            else state = State.Stopped;
        }

        public void Dispose()
        {
            if (released) return;
            released = true;
            state = State.Stopped;
            owner.voices.Remove(this);
            owner.free.Push(this);
        }
    }
}
