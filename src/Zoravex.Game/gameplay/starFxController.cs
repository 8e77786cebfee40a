using System.Collections;
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>A level manager that grades a finished level with stars.</summary>
public interface ILevelStars
{
    /// <summary>Stars earned by the finished level, 0–3.</summary>
    int starstogive { get; }
}

/// <summary>
/// The stars of the level-complete screen: when the screen first shows, it reads the stars the running mode's
/// family gave and lights one star effect every <see cref="delay"/> seconds until that many are lit.
/// </summary>
public sealed class starFxController : Behaviour
{
    /// <summary>The star effects, hidden at first.</summary>
    public List<SceneObject> starFX = new();
    public float delay = 0.4f;

    protected override void Start() => StartCoroutine(LightStars(Math.Min(StarsToShow(), starFX.Count)));

    private int StarsToShow()
    {
        var modes = ModeTable.Of(Game);
        return RulesetTable.Of(Game).ForMode(modes, Game.Prefs.GetInt(PrefsKeys.Mode))?.Stars(SharedState.Of(Game)) ?? 0;
    }

    private IEnumerator LightStars(int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return new WaitForSeconds(delay);
            starFX[i].SetActive(true);
        }
    }
}
