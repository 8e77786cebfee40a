namespace Zoravex.Engine;

/// <summary>
/// A volume stage that sources play through, with an optional exposed parameter holding its volume in decibels.
/// Groups are child mixers: a source routed to a group is scaled by the group and every mixer above it.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this the mixer is silent.</summary>
    public const float SilentDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly List<AudioMixer> groups = new();
    private float volumeDecibels;

    public AudioMixer(string name, string? volumeParameter = null)
    {
        Name = name;
        VolumeParameter = volumeParameter;
    }

    public string Name { get; }
    /// <summary>Name under which <see cref="SetFloat"/> reaches this mixer's volume, or null if it is not exposed.</summary>
    public string? VolumeParameter { get; }
    public AudioMixer? Parent { get; private set; }
    public IReadOnlyList<AudioMixer> Groups => groups;

    /// <summary>Own volume, kept within <see cref="SilentDecibels"/>..<see cref="MaxDecibels"/>.</summary>
    public float VolumeDecibels
    {
        get => volumeDecibels;
        set => volumeDecibels = Math.Clamp(value, SilentDecibels, MaxDecibels);
    }

    /// <summary>Linear gain of this mixer and all mixers above it.</summary>
    public float Gain => DecibelsToGain(volumeDecibels) * (Parent?.Gain ?? 1f);

    public AudioMixer CreateGroup(string name, string? volumeParameter = null)
    {
        var group = new AudioMixer(name, volumeParameter) { Parent = this };
        groups.Add(group);
        return group;
    }

    /// <summary>This mixer or a group below it with the name, depth first.</summary>
    public AudioMixer? FindGroup(string name) => Find(m => m.Name == name);

    /// <summary>Sets an exposed volume parameter of this mixer or its groups; false if no such parameter exists.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        var owner = Find(m => m.VolumeParameter == parameter);
        if (owner == null || float.IsNaN(decibels)) return false;
        owner.VolumeDecibels = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        var owner = Find(m => m.VolumeParameter == parameter);
        decibels = owner?.volumeDecibels ?? 0f;
        return owner != null;
    }

    /// <summary>10^(dB/20), with <see cref="SilentDecibels"/> and below giving exactly 0.</summary>
    public static float DecibelsToGain(float decibels) => decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>The inverse of <see cref="DecibelsToGain"/>, for volume sliders in 0..1; 0 gives <see cref="SilentDecibels"/>.</summary>
    public static float GainToDecibels(float gain) =>
        gain <= 0f ? SilentDecibels : Math.Clamp(20f * MathF.Log10(gain), SilentDecibels, MaxDecibels);

    private AudioMixer? Find(Func<AudioMixer, bool> match)
    {
        if (match(this)) return this;
        foreach (var g in groups)
            if (g.Find(match) is { } found) return found;
        return null;
    }

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}
