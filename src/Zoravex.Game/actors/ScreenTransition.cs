using Zoravex.Engine;

namespace Zoravex.Game.Actors;

/// <summary>A screen-wide black veil on a camera, as opaque as <see cref="MaskValue"/> (0 clear, 1 covered);
/// the camera's fade animator drives it.</summary>
public sealed class ScreenTransition : Behaviour
{
    public float MaskValue;

    protected override void OnGUI(IPainter painter)
    {
        float alpha = Math.Clamp(MaskValue, 0f, 1f);
        if (alpha > 0f) painter.FillRect(Canvas.Area, Color.Black.WithAlpha(alpha));
    }
}
