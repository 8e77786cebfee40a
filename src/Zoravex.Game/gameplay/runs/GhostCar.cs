using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// A see-through copy of a car driving a kept run: placed from the run's samples at the same step of the clock the
/// player's run keeps, so it starts at "GO" with the player. It has no collider and no sound, touches nothing and is
/// drawn after the world (its materials are translucent); a tag over it on the HUD gives the run's time.
/// </summary>
public sealed class GhostCar : Behaviour
{
    /// <summary>How see-through the ghost is: 0 invisible, 255 solid.</summary>
    public const byte Opacity = 150;

    public Replay Run = null!;
    /// <summary>The clock the ghost keeps, in physics steps of its run: the steps of the player's run since the
    /// hand-over, or the replay viewer's own.</summary>
    public Func<float> StepNow = () => 0f;
    /// <summary>The camera the tag is placed for, and the tag.</summary>
    public Camera? View;
    public UiElement? TagBox;

    /// <summary>Runs after the physics step has been drawn in between, so the ghost moves as smoothly as the car.</summary>
    public override int UpdateOrder => RunsLast - 1;

    /// <summary>Makes a copy of car <paramref name="car"/> driving <paramref name="run"/>: its body, and its wheels (which
    /// do not turn) when it is opaque.</summary>
    public static GhostCar Create(Scene scene, int car, Replay run, Func<float> stepNow, Color tint, byte opacity = Opacity)
    {
        var ghost = scene.Create("Ghost");
        // A see-through ghost glows faintly in its tint, which keeps it readable in shade and far off.
        var body = new Material
        {
            Name = "ghost", Color = new Color(tint.R, tint.G, tint.B, opacity), Emission = opacity < 255 ? Color.Lerp(Color.Black, tint, 0.35f) : Color.Black,
        };
        var meshes = CarModels.Meshes(CarCatalogue.Shipped[car].Style);
        scene.Create("Body", ghost).AddComponent(new MeshRenderer { Mesh = meshes.Body, Material = body });
        // The wheels are drawn only for an opaque copy (the replay viewer's): a see-through ghost is its body alone,
        // one draw, so it costs the frame next to nothing and does not read as four dark rings.
        if (opacity == 255)
        {
            var wheel = Material.Lit(new Color(60, 60, 70), "ghostwheel");
            foreach (var (x, z, right) in new[] { (-1, -1, false), (1, -1, true), (-1, 1, false), (1, 1, true) })
            {
                var hub = scene.Create("Wheel", ghost, new Vector3(x * CarRig.HalfTrack, CarRig.HubHeight, z < 0 ? -CarRig.FrontAxle : CarRig.RearAxle));
                if (!right) hub.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                hub.AddComponent(new MeshRenderer { Mesh = meshes.Wheel, Material = wheel });
            }
        }
        var component = ghost.AddComponent(new GhostCar { Run = run, StepNow = stepNow });
        component.Place();
        return component;
    }

    /// <summary>The tag's size on the canvas, and the room it leaves round a box it keeps clear of.</summary>
    public const float TagWidth = 170, TagHeight = 34, TagGap = 6;

    /// <summary>HUD boxes the tag keeps clear of while they show (the checkpoint notice and the split badge beside
    /// it), so it never hides behind them.</summary>
    public UiElement[] KeepClearOf = [];

    protected override void LateUpdate()
    {
        Place();
        if (TagBox == null || View == null) return;
        var at = View.WorldToCanvas(Object.Position + new Vector3(0, 1.6f, 0));
        bool shown = at.Z > 1f && at.Z < 250f;
        if (TagBox.Object.ActiveSelf != shown) TagBox.Object.SetActive(shown);
        if (!shown) return;
        float x = at.X - TagWidth / 2, y = at.Y - TagHeight;
        TagBox.SetRect(x, y, TagWidth, TagHeight);
        if (ShownBoxes() is not { } boxes) return;
        var tag = TagBox.Rect;
        float moved = ClearOf(tag, boxes, TagGap).Y - tag.Y;
        if (moved != 0f) TagBox.SetRect(x, y + moved, TagWidth, TagHeight);
    }

    /// <summary>The rectangle round every box of <see cref="KeepClearOf"/> that shows now, or null when none does.</summary>
    private RectF? ShownBoxes()
    {
        RectF? all = null;
        foreach (var box in KeepClearOf)
        {
            if (!box.Object.ActiveInHierarchy) continue;
            var r = box.Rect;
            if (all is { } a)
            {
                float left = MathF.Min(a.X, r.X), top = MathF.Min(a.Y, r.Y);
                r = new RectF(left, top, MathF.Max(a.Right, r.Right) - left, MathF.Max(a.Bottom, r.Bottom) - top);
            }
            all = r;
        }
        return all;
    }

    /// <summary>The tag where it overlaps nothing of <paramref name="box"/>: as it is when they do not overlap, else
    /// moved up or down (whichever is the shorter way, down when up would leave the canvas) to
    /// <paramref name="gap"/> beyond it.</summary>
    public static RectF ClearOf(RectF tag, RectF box, float gap)
    {
        bool overlaps = tag.X < box.Right && box.X < tag.Right && tag.Y < box.Bottom + gap && box.Y - gap < tag.Bottom;
        if (!overlaps) return tag;
        float up = tag.Bottom - (box.Y - gap), down = box.Bottom + gap - tag.Y;
        bool goUp = up <= down && tag.Y - up >= 0f;
        return tag with { Y = goUp ? tag.Y - up : tag.Y + down };
    }

    /// <summary>Where the run's car was at this step of its clock.</summary>
    public void Place()
    {
        var sample = Run.SampleAt(StepNow());
        Object.Position = sample.Position;
        Object.Rotation = sample.Rotation;
    }
}
