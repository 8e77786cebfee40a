/*
 * Builds the driving overlay once, then keeps it in step with the car by polling. Build lays out
 * the canvas and hands the widgets that change to a DrivingHud component on the canvas object.
 * From then on Update reads the car each frame and pushes nothing back to it. The badge follows a
 * public flag that other code sets, and the key guide runs on its own countdown.
 */
using Zoravex.Engine;
using Zoravex.Game.Platform;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>The test drive's dashboard: speed, boost gauge, car name, an autopilot badge and a short key guide
/// that fades after a few seconds.</summary>
public sealed class DrivingHud : Behaviour
{
    public VehicleController Car = null!;
    public Label Speed = null!;
    public Image BoostFill = null!;
    public Label Guide = null!;
    public SceneObject AutopilotBadge = null!;
    /// <summary>
    /// Only a request: the badge itself changes at the next Update, so setting this repeatedly
    /// costs nothing.
    /// </summary>
    public bool AutopilotShown;

    /// <summary>
    /// Starts at -1 so that a standing car's 0 still counts as a change and is written.
    /// </summary>
    private int shownSpeed = -1;
    private float guideSeconds = 10f;

    public static DrivingHud Build(Scene scene, VehicleController car)
    {
        var canvas = scene.CreateCanvas("Hud", sortOrder: 10);
        var dash = canvas.AddChild("Dash", new Panel { Color = Color.FromHex(0x101418, 170), CornerRadius = 16, BlocksPointer = false })
            .Anchor(0.5f, 1f, 0, -16, 300, 104);
        var speed = dash.AddChild("Speed", new Label { Text = "0", FontSize = 56, Align = TextAlign.Right, Color = Color.White })
            .SetRect(12, 6, 170, 64);
        dash.AddChild("Unit", new Label { Text = "km/h", FontSize = 22, Color = Color.FromHex(0xB8C4CE) }).SetRect(190, 34, 90, 30);
        dash.AddChild("BoostBack", new Image { Color = Color.FromHex(0x2A3038), CornerRadius = 6 }).SetRect(16, 78, 268, 14);
        // Shares BoostBack's rectangle, so the dark bar shows wherever the fill has drained.
        var boost = dash.AddChild("BoostFill", new Image { Color = Color.FromHex(0x8C5CF6), CornerRadius = 6, FillMethod = FillMethod.Horizontal })
            .SetRect(16, 78, 268, 14);
        canvas.AddChild("CarName", new Label { Text = car.Tuning.Name.ToUpperInvariant(), FontSize = 26, Color = Color.FromHex(0xF6C343), ShadowColor = Color.Black.WithAlpha(0.6f) })
            .Anchor(0, 0, 20, 16, 400, 34);
        var guide = canvas.AddChild("Guide", new Label
        {
            Text = "Arrows / WASD drive   Space handbrake   Shift boost   P autopilot   R back on the road",
            FontSize = 20, Color = Color.White, ShadowColor = Color.Black.WithAlpha(0.7f),
        }).Anchor(0, 0, 20, 54, 1000, 28);
        var badge = canvas.AddChild("AutopilotBadge", new Panel { Color = Color.FromHex(0x2F9E44, 220), CornerRadius = 10, BlocksPointer = false })
            .Anchor(1, 0, -20, 16, 190, 40);
        badge.AddChild("Text", new Label { Text = "AUTOPILOT", FontSize = 24, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Middle })
            .Stretch();
        // Hidden to match AutopilotShown, which starts false.
        badge.Object.SetActive(false);
        return canvas.Object.AddComponent(new DrivingHud
        {
            Car = car, Speed = speed, BoostFill = boost, Guide = guide, AutopilotBadge = badge.Object,
        });
    }

    protected override void Update()
    {
        // The cast drops the fraction, so 87.9 reads 87, and the label is rewritten only when the
        // whole number changes.
        int kmh = (int)Car.speed;
        if (kmh != shownSpeed)
        {
            shownSpeed = kmh;
            Speed.Text = WholeNumberText.Of(kmh);
        }
        BoostFill.FillAmount = Car.BoostTank / VehicleController.BoostTankFull;
        if (AutopilotBadge.ActiveSelf != AutopilotShown) AutopilotBadge.SetActive(AutopilotShown);
        if (guideSeconds > 0f)
        {
            // Unscaled time keeps the countdown running at real speed even if game time is slowed
            // or paused.
            guideSeconds -= Time.UnscaledDeltaTime;
            // Fully opaque until two seconds remain, then fading: 1 second left gives alpha 0.5.
            Guide.Color = Color.White.WithAlpha(Math.Clamp(guideSeconds / 2f, 0f, 1f));
            if (guideSeconds <= 0f) Guide.Object.SetActive(false);
        }
    }
}
