using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

/// <summary>
/// The menu's stage stands in the place of the mode chosen: the first place of that mode's family gives the sky, the
/// light, the colour grade and the far terrain behind the lamps; choosing another mode changes it.
/// </summary>
public sealed class MenuStageTheme : Behaviour
{
    public SkyBox Sky = null!;
    public Light Sun = null!;
    /// <summary>Each family's backdrop (its far terrain and ground), one shown at a time.</summary>
    public Dictionary<string, SceneObject> Backdrops = new();

    private string? shown;

    /// <summary>The place shown for a family: the first of its places.</summary>
    public static Theme PlaceOf(string family) => ThemeTable.Shipped.Of(family)[0];

    protected override void Update()
    {
        var family = ModeTable.Of(Game)[Game.Prefs.GetInt(PrefsKeys.Mode)]?.Family ?? ModeFamily.Classic;
        if (!Backdrops.ContainsKey(family)) family = ModeFamily.Classic;
        if (family == shown) return;
        shown = family;
        var theme = PlaceOf(family);
        Sky.Material = theme.Sky;
        Sky.Grade = theme.Grade;
        Sky.FogStart = theme.FogStart;
        Sky.FogEnd = theme.FogEnd;
        Sun.Color = theme.Sun;
        Sun.Intensity = theme.SunIntensity;
        Sun.Ambient = theme.SkyAmbient;
        Sun.GroundAmbient = theme.GroundAmbient;
        Sun.Object.Rotation = World.LightRotation(theme.SunDirection);
        foreach (var (f, backdrop) in Backdrops) backdrop.SetActive(f == family);
    }
}
