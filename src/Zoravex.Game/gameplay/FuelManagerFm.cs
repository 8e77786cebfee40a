using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The free roam's tank: it drains while the car goes faster than a crawl, and reports the empty tank to the manager
/// once, until a refill fills it again. A full tank lasts 198 s of driving.
/// </summary>
public sealed class FuelManagerFm : Behaviour
{
    /// <summary>Share of the tank burnt per second of game time above <see cref="CrawlKmh"/>.</summary>
    public const float DrainPerSecond = 0.005f;
    /// <summary>At this speed and below (the speedometer's whole km/h) the tank does not drain.</summary>
    public const int CrawlKmh = 11;
    /// <summary>The tank counts as empty at this fill and below.</summary>
    public const float Empty = 0.01f;

    /// <summary>The gauge; its fill amount is the tank.</summary>
    public Image Fuel_Image = null!;
    /// <summary>The drive's manager, from the scene's builder.</summary>
    public JBGameManagerFm Manager = null!;
    /// <summary>The empty tank has been reported and not refilled since.</summary>
    public bool issessionend;

    private SharedState shared = null!;

    // After everything else of the frame, so a refill or a stop earlier in the frame counts.
    public override int UpdateOrder => RunsLast;

    protected override void Awake()
    {
        shared = SharedState.Of(Game);
        shared.FuelManagerFm.instance = this;
        issessionend = false;
    }

    protected override void Update()
    {
        var manager = Manager;
        if (manager.Core.GameplayCarOrNull == null) return;
        int speed = (int)manager.Core.CarController.speed;
        if (speed > CrawlKmh && Fuel_Image.FillAmount > Empty) Fuel_Image.FillAmount -= DrainPerSecond * Time.DeltaTime;
        if (Fuel_Image.FillAmount <= Empty && !issessionend)
        {
            issessionend = true;
            manager.Gameplay_Buttons("fuelbtn");
        }
    }

    /// <summary>A full tank, and the empty tank can be reported again.</summary>
    public void GivefullFuel()
    {
        Fuel_Image.FillAmount = 1f;
        issessionend = false;
    }
}
