using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Content;

/// <summary>The skies of the scenes that have no place of their own (the menu, the viewer, the test drive).</summary>
public static class SkyPalette
{
    public static readonly SkyMaterial Day = new() { Name = "Day", Top = Color.FromHex(0x2E6FD8), Horizon = Color.FromHex(0xBFDDF5), Bottom = Color.FromHex(0x5E7F5A) };
    public static readonly SkyMaterial Night = new() { Name = "Night", Top = Color.FromHex(0x070B1E), Horizon = Color.FromHex(0x2B3C6E), Bottom = Color.FromHex(0x1A1F26) };
}

/// <summary>What every outdoor scene has: a sun, a sky and the place round the track.</summary>
public static class World
{
    /// <summary>A plain sun and sky, for the scenes without a theme.</summary>
    public static SkyBox AddSunAndSky(Scene scene, SkyMaterial sky)
    {
        var sun = scene.Create("Sun");
        // Low afternoon sun from the south-west, so ramps and loops show their shape.
        sun.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.9f, 0f);
        sun.AddComponent(new Light { Color = Color.FromHex(0xFFF3DC), Intensity = 1.1f, Ambient = Color.FromHex(0x5C6878) });
        return scene.Create("Sky").AddComponent(new SkyBox { Material = sky, FogStart = 250f, FogEnd = 1200f });
    }

    /// <summary>The theme's sun (or moon), its sky-and-ground light, sky, fog and colour grade; the theme is kept on
    /// the sky's object for whatever follows it (a car's lamps, the music).</summary>
    public static SkyBox AddSunAndSky(Scene scene, Theme theme)
    {
        var sun = scene.Create("Sun");
        sun.Rotation = LightRotation(theme.SunDirection);
        sun.AddComponent(new Light { Color = theme.Sun, Intensity = theme.SunIntensity, Ambient = theme.SkyAmbient, GroundAmbient = theme.GroundAmbient });
        var sky = scene.Create("Sky");
        sky.AddComponent(new SceneTheme { Theme = theme });
        return sky.AddComponent(new SkyBox
        {
            Material = theme.Sky, FogStart = theme.FogStart, FogEnd = theme.FogEnd, Grade = theme.Grade,
        });
    }

    /// <summary>A light's rotation whose forward is <paramref name="forward"/> (the way the light travels).</summary>
    public static Quaternion LightRotation(Vector3 forward)
    {
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        return TrackFrame.RotationOf(forward, Vector3.Cross(right, forward));
    }

    /// <summary>A grass field some metres below the track's lowest point, for the scenes without a theme.</summary>
    public static SceneObject AddGround(Scene scene, TrackGeometry track, float below = 6f) =>
        AddGround(scene, track, ThemeTable.Shipped.All[0], below);

    /// <summary>The ground of the theme under the track (drawn only; falling is caught by the track's fail volumes),
    /// some metres below its lowest point: a rolling field or a sea.</summary>
    public static SceneObject AddGround(Scene scene, TrackGeometry track, Theme theme, float below = 6f) =>
        AddGround(scene, track, Landscape.Ground(track, theme), below);

    private static SceneObject AddGround(Scene scene, TrackGeometry track, Mesh mesh, float below)
    {
        var ground = scene.Create("Field");
        ground.Position = new Vector3(0, GroundLevel(track, below), 0);
        ground.AddComponent(new MeshRenderer { Mesh = mesh, Material = Material.Lit(Color.White, "field") });
        return ground;
    }

    /// <summary>Where the ground lies under a track: <paramref name="below"/> metres under its lowest point.</summary>
    public static float GroundLevel(TrackGeometry track, float below = 6f) => track.BoundsMin.Y - below;

    /// <summary>The whole place of a themed level: the ground, the far terrain and the scenery beside the road.</summary>
    public static SceneryPlan AddPlace(Scene scene, TrackGeometry track, Theme theme)
    {
        var place = PlaceCache.Get(track, theme);
        var ground = AddGround(scene, track, place.Ground, 6f);
        Landscape.AddFarTerrain(scene, theme, ground.Position.Y);
        SceneryPlan.AddTo(scene, place.Tiles);
        return place.Plan;
    }
}

/// <summary>
/// The built place (ground, scenery plan and its merged tiles) of the few levels played most recently, shared
/// read-only by every game of the process and safe from any thread, as the tracks are: a level played again soon
/// (a restart, the next attempt) does not build its place again.
/// </summary>
public static class PlaceCache
{
    public const int Capacity = 3;

    public sealed record Place(Mesh Ground, SceneryPlan Plan, IReadOnlyList<SceneryPlan.Tile> Tiles);

    private static readonly object gate = new();
    private static readonly LinkedList<(TrackGeometry Track, Theme Theme, Place Place)> recent = new();

    public static Place Get(TrackGeometry track, Theme theme)
    {
        lock (gate)
            if (Find(track, theme) is { } kept) return kept;
        var plan = SceneryPlan.For(track, theme, World.GroundLevel(track));
        var built = new Place(Landscape.Ground(track, theme).Freeze(), plan, plan.BuildTiles());
        lock (gate)
        {
            if (Find(track, theme) is { } kept) return kept;
            recent.AddFirst((track, theme, built));
            while (recent.Count > Capacity) recent.RemoveLast();
            return built;
        }
    }

    private static Place? Find(TrackGeometry track, Theme theme)
    {
        for (var node = recent.First; node != null; node = node.Next)
        {
            if (!ReferenceEquals(node.Value.Track, track) || !ReferenceEquals(node.Value.Theme, theme)) continue;
            recent.Remove(node);
            recent.AddFirst(node);
            return node.Value.Place;
        }
        return null;
    }
}

/// <summary>Builds a level's track and place ahead, on a worker, while the menu's loading screen waits, so the level's
/// scene finds both in their caches.</summary>
public static class LevelPreparation
{
    /// <summary>The track and place of level <paramref name="level"/> of a mode, or null for one without levels.</summary>
    public static (TrackDescription Track, Theme Theme)? Of(GameContent content, ModeInfo mode, int level)
    {
        if (level < 1) return null;
        var (track, rules) = mode.Family switch
        {
            ModeFamily.Classic => (Pick(mode.Scene == SceneNames.LevelsMaster ? content.ClassicLevels.LevelsMaster : content.ClassicLevels.Levels, level)?.Track,
                Gameplay.LevelRules.Classic),
            ModeFamily.Racing => (Pick(content.RacingLevels.Levels, level)?.Track, Gameplay.LevelRules.Racing),
            ModeFamily.Stunt => (content.StuntLevels is { } stunts ? Pick(stunts.Levels, level)?.Track : null, Gameplay.LevelRules.Stunt),
            _ => (null, Gameplay.LevelRules.FreeRoam),
        };
        return track == null ? null : (track, ThemeTable.Shipped.ForLevel(rules, level, track));
    }

    /// <summary>Starts building them; a failure is left for the scene to meet when it builds them itself.</summary>
    public static void Start(GameContent content, ModeInfo mode, int level)
    {
        if (Of(content, mode, level) is not var (track, theme)) return;
        _ = Task.Run(() =>
        {
            try { PlaceCache.Get(TrackCache.Get(track), theme); }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or ArgumentException) { }
        });
    }

    private static T? Pick<T>(IReadOnlyList<T> levels, int level) where T : class => level <= levels.Count ? levels[level - 1] : null;
}
