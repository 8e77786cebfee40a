using Zoravex.Engine;
using Zoravex.Game.Gameplay;

namespace Zoravex.Game.Actors;

/// <summary>A viewpoint of the intro fly-through; the intro visits them by <see cref="Order"/>, lowest first.</summary>
public sealed class IntroViewpoint : Component
{
    public int Order;
}

/// <summary>
/// The stunt level's intro: a camera that flies through four viewpoints of the track ("CamPos"), backing slowly away
/// at each while a fade sprite clears the view and closes it again before the next cut, revealing one object per
/// viewpoint. Game time runs 1.7 times faster while it flies, since no car can be driven yet. At the end it hands
/// the view to the chase camera, shows the HUD, switches the start countdown on and, 1.5 s later, puts the time
/// back to normal; its camera goes 0.7 s after that.
/// </summary>
public sealed class IntroCameraAnimation : Behaviour
{
    /// <summary>How much faster game time runs during the fly-through.</summary>
    public const float FlyThroughTimeScale = 1.7f;
    /// <summary>Game seconds from the start of the fly-through to its hand-over: four viewpoints of 1.2 s + 2.3 s
    /// and three moves of 1.2 s.</summary>
    public const float SecondsToHandOver = 4 * (1.2f + 2.3f) + 3 * 1.2f;
    public const int Viewpoints = 4;

    /// <summary>The fade sprite over the intro camera's view.</summary>
    public Image _localSprite = null!;
    /// <summary>Fade rates per second towards <see cref="_fadeOutColor"/> and <see cref="_fadeInColor"/>.</summary>
    public float _spriteFadeOutTime = 1.5f, _spriteFadeInTime = 3f;
    public Color _fadeInColor, _fadeOutColor;
    /// <summary>How fast the camera backs away from each viewpoint, metres per second.</summary>
    public float _motionSpeed = 2f;
    /// <summary>One object to reveal at each viewpoint.</summary>
    public List<SceneObject> _targetObjects = new();
    public Camera _localCam = null!;
    public Camera _carMainCamera = null!;
    /// <summary>The level's screens: the driving HUD (the gameplay UI) shows at the hand-over.</summary>
    public LevelFlow Flow = null!;
    /// <summary>The start countdown, switched on at the hand-over.</summary>
    public SceneObject? Countdown;

    private List<SceneObject> _camPos = new();
    private SceneObject _parent = null!;
    private int _initialIndex = -1;
    private bool _spriteStatus;
    private bool _enable;
    private bool flying;

    /// <summary>The viewpoint shown now, from 0; −1 before the fly-through.</summary>
    public int Viewpoint => _initialIndex;
    /// <summary>The view has gone to the chase camera.</summary>
    public bool HandedOver { get; private set; }

    protected override void Start()
    {
        if (!HandedOver) Invoke(nameof(CustomAwake), 0.05f);
    }

    public void CustomAwake()
    {
        Time.TimeScale = FlyThroughTimeScale;
        flying = true;
        _camPos = Scene.FindAllWithTag(StuntTags.CamPos)
            .OrderBy(v => v.GetComponent<IntroViewpoint>()?.Order ?? int.MaxValue)
            .ToList();
        _parent = Object.Parent!;
        moveToPosition();
        _enable = true;
    }

    public void moveToPosition()
    {
        _initialIndex++;
        var view = _camPos[Math.Min(_initialIndex, _camPos.Count - 1)];
        _parent.Position = view.Position;
        _parent.Rotation = view.Rotation;
        Invoke(nameof(activateObject), 1.2f);
        _spriteStatus = true;
    }

    public void activateObject()
    {
        _targetObjects[_initialIndex].SetActive(true);
        Invoke(nameof(setSprite), 2.3f);
    }

    public void setSprite()
    {
        _spriteStatus = false;
        if (_initialIndex <= 2) Invoke(nameof(moveToPosition), 1.2f);
        else
        {
            CancelInvoke();
            depthSettings();
        }
    }

    /// <summary>The hand-over: the HUD and the chase camera come on, the sprite goes, the last object shows and the
    /// countdown starts.</summary>
    public void depthSettings()
    {
        HandedOver = true;
        Flow.ShowHudBeforeDriving();
        _carMainCamera.Enabled = true;
        _localSprite.Enabled = false;
        _targetObjects[3].SetActive(true);
        Countdown?.SetActive(true);
        Invoke(nameof(enableGo), 1.5f);
    }

    /// <summary>The fly-through is cut short (a level seen before, or the skip keys): the view goes to the chase
    /// camera with the HUD at once, game time runs at its normal pace and the countdown starts.</summary>
    public void Skip()
    {
        if (HandedOver) return;
        CancelInvoke();
        _enable = false;
        flying = false;
        Time.TimeScale = 1f;
        HandedOver = true;
        Flow.ShowHudBeforeDriving();
        _carMainCamera.Enabled = true;
        Countdown?.SetActive(true);
        Object.Parent!.SetActive(false);
    }

    public void enableGo()
    {
        flying = false;
        Time.TimeScale = 1f;
        Invoke(nameof(RemoveCamera), 0.7f);
    }

    public void RemoveCamera() => Scene.Destroy(_localCam.Object);

    protected override void Update()
    {
        // A pause holds the world at 0 and its resume puts it back to 1: a fly-through still under way speeds up again.
        if (flying && !HandedOver && Time.TimeScale == 1f) Time.TimeScale = FlyThroughTimeScale;
        if (!_enable) return;
        float dt = Time.DeltaTime;
        _parent.Position -= _parent.Forward * dt * _motionSpeed;
        var (towards, rate) = _spriteStatus ? (_fadeOutColor, _spriteFadeOutTime) : (_fadeInColor, _spriteFadeInTime);
        _localSprite.Color = Color.Lerp(_localSprite.Color, towards, Math.Clamp(dt * rate, 0f, 1f));
    }
}
