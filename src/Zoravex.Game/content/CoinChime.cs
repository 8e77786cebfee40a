using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>
/// A coin's chime, on the object of the coin sound's source: each coin plays its own voice over the last (so a row
/// of coins rings rather than restarting one sound), and coins taken close together climb a major scale, an octave at
/// most (higher, the chime's bright partials would pass what the speakers are given), until the streak breaks.
/// </summary>
public sealed class CoinChime : Behaviour
{
    /// <summary>Game seconds between two coins that keep a streak going.</summary>
    public const float StreakGap = 1.2f;
    private static readonly int[] Steps = [0, 2, 4, 5, 7, 9, 11, 12];

    public AudioSource Source = null!;

    private double lastAt = double.NegativeInfinity;

    /// <summary>Coins in the current streak, the first counting 1.</summary>
    public int Streak { get; private set; }
    /// <summary>The pitch the last chime played at, 1 for the first of a streak.</summary>
    public float LastPitch { get; private set; } = 1f;

    /// <summary>Plays the chime of a coin taken at <paramref name="at"/>.</summary>
    public void Chime(Vector3 at)
    {
        double now = Time.GameTime;
        Streak = now - lastAt <= StreakGap ? Streak + 1 : 1;
        lastAt = now;
        LastPitch = MathF.Pow(2f, Steps[Math.Min(Streak, Steps.Length) - 1] / 12f);
        // Higher notes sound louder: they are eased down a little.
        Source.PlayOneShot(SoundLibrary.Shared.CoinPickup, 0.8f - 0.2f * (LastPitch - 1f), LastPitch, at);
    }

    /// <summary>The chime of <paramref name="source"/>'s object, or its clip played plainly when it has none.</summary>
    public static void Play(AudioSource source, Vector3 at)
    {
        if (source.GetComponent<CoinChime>() is { } chime) chime.Chime(at);
        else source.Play();
    }
}
