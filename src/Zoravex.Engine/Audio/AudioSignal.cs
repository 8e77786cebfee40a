namespace Zoravex.Engine;

/// <summary>
/// A sound made as it plays rather than read from a clip (a car's engine, the wind): the mixer asks it for the next
/// samples. <see cref="Render"/> runs on the thread that mixes (the output's own thread in a window), so it must only
/// read what the game thread writes as single fields, and must not allocate.
/// </summary>
public interface IAudioSignal
{
    /// <summary>Fills <paramref name="mono"/> with the next samples, in −1..1, at <paramref name="sampleRate"/>.</summary>
    void Render(Span<float> mono, int sampleRate);
}
