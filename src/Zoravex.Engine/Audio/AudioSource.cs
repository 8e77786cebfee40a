using System.Numerics;

namespace Zoravex.Engine;

/// <summary>
/// Plays clips (or a <see cref="Signal"/>) on its object. Its gain is <see cref="Volume"/> times the gain of
/// <see cref="OutputMixer"/>; a <see cref="Spatial"/> source is also panned and made quieter by where it is from the
/// listener. Everything it plays stops when the object is disabled or removed.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>A one-shot, and where it sounds from when it was given a place of its own.</summary>
    private readonly record struct OneShot(IAudioVoice Voice, float VolumeScale, float Pitch, Vector3? At);

    private IAudioVoice? voice;
    private object? voiceSound;
    // A voice let go by Stop(seconds), fading out on its own.
    private IAudioVoice? fading;
    private float fadeLeft, fadeSeconds;
    private List<OneShot> oneShots = new();
    private bool paused;
    private float volume = 1f;
    private float pitch = 1f;

    public AudioClip? Clip { get; set; }
    /// <summary>A sound made as it plays; when set it plays instead of <see cref="Clip"/>.</summary>
    public IAudioSignal? Signal { get; set; }
    /// <summary>Panned and attenuated by its object's place relative to the listener (the camera in front); a source
    /// that is not spatial (the player's own engine, the UI, the music) stays centred.</summary>
    public bool Spatial { get; set; }
    /// <summary>Within this distance (metres) a spatial source is heard at full volume; twice as far, at half.</summary>
    public float MinDistance { get; set; } = 10f;
    /// <summary>Mixer or mixer group this source plays through; null plays at the source's own volume.</summary>
    public AudioMixer? OutputMixer { get; set; }
    public bool Loop { get; set; }
    /// <summary>Starts <see cref="Clip"/> whenever the source becomes live.</summary>
    public bool PlayOnAwake { get; set; }
    /// <summary>Keeps playing without being heard.</summary>
    public bool Mute { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, at least 0; 1 is the clip's own pitch.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Max(0f, value);
    }

    /// <summary>Whether <see cref="Clip"/> is playing (one-shots are not counted); false while paused.</summary>
    public bool IsPlaying => voice?.IsPlaying == true;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => oneShots.Count;

    /// <summary>Gain the voices get before any one-shot scale.</summary>
    public float EffectiveGain => Mute ? 0f : volume * (OutputMixer?.Gain ?? 1f);

    /// <summary>Plays <see cref="Signal"/>, or else <see cref="Clip"/> from the start.</summary>
    public void Play()
    {
        if (!CanPlay(Sound)) return;
        var playing = VoiceFor(Sound!);
        paused = false;
        Push(playing, 1f, pitch, Loop, null);
        playing.Play();
    }

    private object? Sound => (object?)Signal ?? Clip;

    /// <summary>Moves the source's object to <paramref name="position"/> and plays there: for a source shared by the
    /// objects of a kind (the checkpoints, the fuel cans), heard where the one that sounded is.</summary>
    public void PlayAt(Vector3 position)
    {
        Object.Position = position;
        Play();
    }

    /// <summary>The voice the clip or signal plays on, made when it changes.</summary>
    private IAudioVoice VoiceFor(object sound)
    {
        if (voiceSound == sound && voice != null) return voice;
        voice?.Dispose();
        voice = sound is IAudioSignal signal ? Game.Audio.Backend.CreateVoice(signal) : Game.Audio.Backend.CreateVoice((AudioClip)sound);
        voiceSound = sound;
        return voice;
    }

    /// <summary>Plays a clip once over whatever is playing, at <see cref="Volume"/> times <paramref name="volumeScale"/>
    /// and the source's pitch times <paramref name="pitchScale"/>; a spatial source places it at <paramref name="at"/>
    /// when given (a coin, a wall that was hit), else at its object.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f, float pitchScale = 1f, Vector3? at = null)
    {
        if (!CanPlay(clip)) return;
        var shot = new OneShot(Game.Audio.Backend.CreateVoice(clip), Math.Max(0f, volumeScale), Math.Max(0f, pitchScale), at);
        Push(shot.Voice, shot.VolumeScale, pitch * shot.Pitch, loop: false, at);
        shot.Voice.Play();
        oneShots.Add(shot);
    }

    public void Stop()
    {
        paused = false;
        voice?.Stop();
        ReleaseOneShots();
    }

    /// <summary>Stops as <see cref="Stop()"/> does (the source is no longer playing), but lets what it was playing fade
    /// out over <paramref name="seconds"/> of real time rather than cutting it off.</summary>
    public void Stop(float seconds)
    {
        if (voice?.IsPlaying != true || !(seconds > 0f))
        {
            Stop();
            return;
        }
        ReleaseFading();
        fading = voice;
        fadeLeft = fadeSeconds = seconds;
        voice = null;
        voiceSound = null;
        paused = false;
        ReleaseOneShots();
    }

    /// <summary>Holds everything this source plays where it is until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (paused) return;
        paused = true;
        voice?.Pause();
        foreach (var s in oneShots) s.Voice.Pause();
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        voice?.Resume();
        foreach (var s in oneShots) s.Voice.Resume();
    }

    protected internal override void OnEnable()
    {
        Game.Audio.Add(this);
        if (PlayOnAwake) Play();
        // A source built with its clip gets its voice now, so its first sound mid-drive makes nothing.
        else if (Sound is { } sound) VoiceFor(sound);
    }

    protected internal override void OnDisable()
    {
        Game.Audio.Remove(this);
        paused = false;
        voice?.Dispose();
        voice = null;
        voiceSound = null;
        ReleaseOneShots();
        ReleaseFading();
    }

    protected internal override void OnCloned()
    {
        // The copy starts silent; the voices belong to the original.
        voice = null;
        voiceSound = null;
        fading = null;
        oneShots = new();
        paused = false;
    }

    /// <summary>Called by the audio system each frame.</summary>
    internal void Refresh()
    {
        if (voice != null) Push(voice, 1f, pitch, Loop, null);
        if (fading != null)
        {
            fadeLeft -= Game.Time.UnscaledDeltaTime;
            if (fadeLeft <= 0f) ReleaseFading();
            else Push(fading, fadeLeft / fadeSeconds, pitch, Loop, null);
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            if (s.Voice.IsPlaying) Push(s.Voice, s.VolumeScale, pitch * s.Pitch, loop: false, s.At);
            else if (!paused)
            {
                s.Voice.Dispose();
                oneShots.RemoveAt(i);
            }
        }
    }

    private bool CanPlay(object? sound)
    {
        if (sound == null)
        {
            Game.Audio.Warn($"{this} has no clip to play");
            return false;
        }
        if (!Live)
        {
            // Voices are only released when a live source goes dormant, so a dormant one must not start any.
            Game.Audio.Warn($"{this} cannot play '{sound}' while disabled or inactive");
            return false;
        }
        return true;
    }

    private void Push(IAudioVoice target, float volumeScale, float voicePitch, bool loop, Vector3? at)
    {
        target.Pitch = voicePitch;
        target.Loop = loop;
        if (Game.PresentsNothing) return;
        float gain = EffectiveGain * volumeScale, pan = 0f;
        if (Spatial && gain > 0f) (gain, pan) = Game.Audio.Place(at ?? Object.Position, gain, MinDistance);
        target.Gain = gain;
        target.Pan = pan;
        target.Stem = Game.Audio.StemOf(OutputMixer);
    }

    private void ReleaseFading()
    {
        fading?.Dispose();
        fading = null;
    }

    private void ReleaseOneShots()
    {
        foreach (var s in oneShots) s.Voice.Dispose();
        oneShots.Clear();
    }
}
