using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.Platform;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>How the drift scorer plays; the game scores only in <see cref="Normal"/>.</summary>
public enum DriftMode { Normal, Power, Delay, DelayPower }

/// <summary>
/// The drift score of a free-roam drive. The car reports when a drift starts and when it may have stopped; a stop
/// takes effect <see cref="driftTime"/> seconds later unless the tyres still slide. While the car drifts the drift in
/// progress grows with its speed and a multiplier climbs by 0.1 a second up to 2.0; when the drift ends it is banked,
/// multiplied, into <see cref="totalDriftScore"/>. A wall hit wipes the drift in progress. The total is stored under
/// "TotalScores" every 3 s.
/// </summary>
public sealed class DriftManager : Behaviour
{
    /// <summary>Points per second of drifting for each km/h of speed (a hundredth of the speed every sixtieth of a second).</summary>
    public const float PointsPerKmhSecond = 0.6f;
    public const float DriftFactorStep = 0.1f;
    public const float DriftFactorCap = 2f;
    /// <summary>Seconds between the stores of the total under "TotalScores".</summary>
    public const float SaveEvery = 3f;

    public DriftMode driftMode = DriftMode.Normal;
    /// <summary>The drift in progress.</summary>
    public float driftScore;
    /// <summary>Banked so far in this drive.</summary>
    public float totalDriftScore;
    /// <summary>Multiplier of the drift in progress, back to 1 after every drift.</summary>
    public float driftFactor = 1f;
    public bool isDrifting;
    /// <summary>The tyres slid in the last frame (set by the skid marks).</summary>
    public bool isDriftingTemp;
    /// <summary>The drift in progress has been banked.</summary>
    public bool saved;
    /// <summary>The car's speed, km/h (set by the skid marks).</summary>
    public float speed;
    /// <summary>Seconds a stop report waits before the drift ends.</summary>
    public float driftTime = 1f;
    /// <summary>Seconds between steps of the multiplier.</summary>
    public float driftFactorDelay = 1f;
    /// <summary>Score only on the road; nothing in the game raises <see cref="isOnRoad"/>, so this stays off.</summary>
    public bool roadDetection;
    public bool isOnRoad;
    public float maxHealth = 300f;

    public Label driftScoreText = null!;
    public Label totalDriftScoreText = null!;
    /// <summary>The drift counter shown while drifting.</summary>
    public SceneObject driftScoreMenu = null!;
    public Label driftFactorText = null!;
    /// <summary>The multiplier as a bar: half full at ×1, full at ×2.</summary>
    public Image mydriftslider = null!;
    public Slider healthSlider = null!;
    public SceneObject damageIcon = null!;
    public SceneObject delaySliderImage = null!;

    /// <summary>When the waiting stop falls due, in game time; negative when no stop waits.</summary>
    private double stopDue = -1;
    /// <summary>When the multiplier next climbs, in game time; negative while no drift shows. (A timed sequence
    /// started per drift would make its objects anew at every drift.)</summary>
    private double factorStepDue = -1;
    private int shownDrift = -1;

    protected override void Awake()
    {
        SharedState.Of(Game).DriftManager.instance = this;
        Game.Prefs.SetInt(PrefsKeys.TotalScores, 0);
        totalDriftScore = Game.Prefs.GetInt(PrefsKeys.TotalScores);
        healthSlider.Max = maxHealth;
        var health = healthSlider.Object;
        switch (driftMode)
        {
            case DriftMode.Normal:
                health.SetActive(false);
                damageIcon.SetActive(false);
                delaySliderImage.SetActive(false);
                break;
            case DriftMode.Power:
                health.SetActive(true);
                healthSlider.Value = 0f;
                damageIcon.SetActive(false);
                delaySliderImage.SetActive(false);
                break;
            case DriftMode.Delay:
                health.SetActive(false);
                damageIcon.SetActive(false);
                delaySliderImage.SetActive(true);
                break;
            case DriftMode.DelayPower:
                health.SetActive(true);
                healthSlider.Value = 0f;
                damageIcon.SetActive(false);
                delaySliderImage.SetActive(true);
                break;
        }
        driftScoreMenu.SetActive(false);
        saved = true;
        ShowTotal();
        InvokeRepeating(nameof(SaveTotalScores), SaveEvery, SaveEvery);
    }

    /// <summary>The car slides: the drift goes on, and a stop still waiting is called off.</summary>
    public void StartDrfit()
    {
        stopDue = -1;
        isDrifting = true;
    }

    /// <summary>The car may have stopped sliding: unless a stop is already waiting, the drift ends in
    /// <see cref="driftTime"/> seconds if the tyres no longer slide by then. One stop waits at a time, so the car can
    /// report every step without piling them up.</summary>
    public void StopDrift()
    {
        if (stopDue < 0) stopDue = Time.GameTime + driftTime;
    }

    /// <summary>The waiting stop, once due: the drift ends unless the tyres still slide.</summary>
    private void StopDriftNow()
    {
        if (stopDue < 0 || Time.GameTime < stopDue) return;
        stopDue = -1;
        if (!isDriftingTemp) isDrifting = false;
    }

    /// <summary>The car hit a wall: the drift in progress banks nothing.</summary>
    public void WallHit() => driftScore = 0f;

    protected override void Update()
    {
        StopDriftNow();
        if (driftMode != DriftMode.Normal) return;
        if (isDrifting)
        {
            if (isDriftingTemp && (!roadDetection || isOnRoad)) driftScore += speed * PointsPerKmhSecond * Time.DeltaTime;
            if (!driftScoreMenu.ActiveSelf)
            {
                driftScoreMenu.SetActive(true);
                StartDriftFactor();
            }
            DriftFactor();
            int drift = (int)MathF.Floor(driftScore);
            if (drift != shownDrift)
            {
                shownDrift = drift;
                driftScoreText.Text = WholeNumberText.Of(drift);
            }
            saved = false;
        }
        else if (!saved)
        {
            totalDriftScore += driftScore * driftFactor;
            driftScore = 0f;
            saved = true;
            ShowTotal();
            if (driftScoreMenu.ActiveSelf)
            {
                driftScoreMenu.SetActive(false);
                factorStepDue = -1;
                driftFactor = 1f;
            }
        }
    }

    /// <summary>The multiplier shows as the drift starts and climbs every <see cref="driftFactorDelay"/> seconds.</summary>
    private void StartDriftFactor()
    {
        ShowFactor();
        factorStepDue = Time.GameTime + driftFactorDelay;
    }

    /// <summary>The multiplier climbs a tenth at a time while the drift lasts, up to its cap.</summary>
    private void DriftFactor()
    {
        while (factorStepDue >= 0 && Time.GameTime >= factorStepDue)
        {
            // Counted in whole tenths, so ten steps from 1.0 land exactly on the cap.
            if (driftFactor < DriftFactorCap) driftFactor = MathF.Min(DriftFactorCap, MathF.Round((driftFactor + DriftFactorStep) * 10f) / 10f);
            ShowFactor();
            factorStepDue += Math.Max(driftFactorDelay, 0.01f);
        }
    }

    private void ShowFactor()
    {
        mydriftslider.FillAmount = driftFactor * 0.5f;
        int tenths = (int)MathF.Round(driftFactor * 10f);
        driftFactorText.Text = tenths >= 0 && tenths < FactorTexts.Length && MathF.Abs(driftFactor * 10f - tenths) < 1e-3f
            ? FactorTexts[tenths]
            : "x" + driftFactor.ToString("0.0#", CultureInfo.InvariantCulture);
    }

    /// <summary>"x0" to "x2", the multipliers a drift shows: whole ones without a decimal ("x1", "x1.3", "x2").</summary>
    private static readonly string[] FactorTexts =
        Enumerable.Range(0, 21).Select(t => "x" + (t / 10f).ToString("0.#", CultureInfo.InvariantCulture)).ToArray();

    private void ShowTotal() => totalDriftScoreText.Text = Grouped(totalDriftScore);

    /// <summary>A score floored to a whole number with its thousands set off by commas: 0 as "0", 1234.9 as "1,234".</summary>
    public static string Grouped(float score) => ((long)MathF.Floor(score)).ToString("#,0", CultureInfo.InvariantCulture);

    public void SaveTotalScores() => Game.Prefs.SetInt(PrefsKeys.TotalScores, (int)Math.Clamp(Math.Floor((double)totalDriftScore), 0, int.MaxValue));
}
