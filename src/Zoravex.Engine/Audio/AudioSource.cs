namespace Zoravex.Engine;

/// <summary>
/// Plays clips on its object. Its gain is <see cref="Volume"/> times the gain of <see cref="OutputMixer"/>;
/// everything it plays stops when the object is disabled or removed.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly record struct OneShot(IAudioVoice Voice, float VolumeScale);

    private IAudioVoice? voice;
    private AudioClip? voiceClip;
    private List<OneShot> oneShots = new();
    private bool paused;
    private float volume = 1f;
    private float pitch = 1f;

    public AudioClip? Clip { get; set; }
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

    /// <summary>Gain the voices get before any one-shot scale.</summary>
    public float EffectiveGain => Mute ? 0f : volume * (OutputMixer?.Gain ?? 1f);

    /// <summary>Plays <see cref="Clip"/> from the start.</summary>
    public void Play()
    {
        if (!CanPlay(Clip)) return;
        var playing = VoiceFor(Clip!);
        paused = false;
        Push(playing, 1f, Loop);
        playing.Play();
    }

    /// <summary>The voice <paramref name="clip"/> plays on, made when the clip changes.</summary>
    private IAudioVoice VoiceFor(AudioClip clip)
    {
        if (voiceClip == clip && voice != null) return voice;
        voice?.Dispose();
        voice = Game.Audio.Backend.CreateVoice(clip);
        voiceClip = clip;
        return voice;
    }

    /// <summary>Plays a clip once over whatever is playing, at <see cref="Volume"/> times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip)) return;
        var shot = new OneShot(Game.Audio.Backend.CreateVoice(clip), Math.Max(0f, volumeScale));
        Push(shot.Voice, shot.VolumeScale, loop: false);
        shot.Voice.Play();
        oneShots.Add(shot);
    }

    public void Stop()
    {
        paused = false;
        voice?.Stop();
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
        else if (Clip != null) VoiceFor(Clip);
    }

    protected internal override void OnDisable()
    {
        Game.Audio.Remove(this);
        paused = false;
        voice?.Dispose();
        voice = null;
        voiceClip = null;
        ReleaseOneShots();
    }

    protected internal override void OnCloned()
    {
        // The copy starts silent; the voices belong to the original.
        voice = null;
        voiceClip = null;
        oneShots = new();
        paused = false;
    }

    /// <summary>Called by the audio system each frame.</summary>
    internal void Refresh()
    {
        if (voice != null) Push(voice, 1f, Loop);
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            if (s.Voice.IsPlaying) Push(s.Voice, s.VolumeScale, loop: false);
            else if (!paused)
            {
                s.Voice.Dispose();
                oneShots.RemoveAt(i);
            }
        }
    }

    private bool CanPlay(AudioClip? clip)
    {
        if (clip == null)
        {
            Game.Audio.Warn($"{this} has no clip to play");
            return false;
        }
        if (!Live)
        {
            // Voices are only released when a live source goes dormant, so a dormant one must not start any.
            Game.Audio.Warn($"{this} cannot play '{clip.Name}' while disabled or inactive");
            return false;
        }
        return true;
    }

    private void Push(IAudioVoice target, float volumeScale, bool loop)
    {
        target.Gain = EffectiveGain * volumeScale;
        target.Pitch = pitch;
        target.Loop = loop;
    }

    private void ReleaseOneShots()
    {
        foreach (var s in oneShots) s.Voice.Dispose();
        oneShots.Clear();
    }
}
