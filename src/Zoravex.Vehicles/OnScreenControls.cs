/*
 * Paints driving pads and a steering wheel through the given painter; it keeps no state, so the
 * caller passes the pressed flag or wheel angle on each draw.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>Drawing of the on-screen driving controls.</summary>
public static class OnScreenControls
{
    public static void DrawPad(IPainter painter, RectF area, string label, bool pressed, Color color)
    {
        var fill = pressed ? color : color.WithAlpha(0.55f);
        painter.FillRect(area, fill, 18);
        painter.DrawRectOutline(area, Color.White.WithAlpha(pressed ? 1f : 0.6f), 3, 18);
        // Measured at the same text size, 30, as it is drawn; if the two differ, the label sits
        // off centre.
        var size = painter.MeasureText(label, 30);
        painter.DrawText(label, area.Center - size / 2, 30, Color.White);
    }

    public static void DrawWheel(IPainter painter, Vector2 centre, float radius, float angleDegrees)
    {
        painter.FillCircle(centre, radius, Color.White.WithAlpha(0.5f));
        painter.FillCircle(centre, radius - 14, Color.FromHex(0x1F2933, 160));
        float a = angleDegrees * MathF.PI / 180f;
        for (int spoke = 0; spoke < 3; spoke++)
        {
            float s = a + spoke * 2f * MathF.PI / 3f;
            // Angle 0 gives (0, −1) and 90° gives (1, 0), matching how PlayerCarInput.UpdateWheel
            // measures the pointer's angle.
            var tip = centre + new Vector2(MathF.Sin(s), -MathF.Cos(s)) * (radius - 10);
            painter.DrawLine(centre, tip, Color.White.WithAlpha(0.85f), 10);
        }
        // Centred on the 14-wide rim in line with spoke 0, this dot tells apart turns of 120°,
        // which leave the three spokes looking the same.
        painter.FillCircle(centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (radius - 7), 9, Color.FromHex(0xF6C343));
    }
}
