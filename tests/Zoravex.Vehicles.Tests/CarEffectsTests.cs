/*
 * Drives a car that carries CarEffects in a headless scene and reads back what it leaves: skid
 * marks, smoke, sparks, flame sprites and the shadow. Setup supplies the car and lets it run for
 * half a second. Marks and particles are read from the scene's CarEffectsLayer, while the flame
 * and shadow state comes from the CarEffects component itself. The tests for marks, sparks and
 * flame first show that the effect is absent and only then provoke it.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Vehicles.Tests;

/// <summary>Smoke, skid marks, sparks, the boost flame and the shadow, as a car driven headless leaves them.</summary>
public class CarEffectsTests
{
    private static (DrivingFixture f, VehicleController car, CarEffects effects) Setup(int carIndex = 5, Vector3? at = null)
    {
        var f = new DrivingFixture(groundSize: 2000f);
        var car = f.AddCar(carIndex, at ?? Vector3.Zero);
        var effects = car.Object.AddComponent(new CarEffects { Car = car });
        f.Run(0.5);
        return (f, car, effects);
    }

    /// <summary>Sprites being drawn that hang on <paramref name="owner"/>.</summary>
    private static int SpritesOn(DrivingFixture f, SceneObject owner) =>
        RenderRegistry.Of(f.Host.Game).Sprites.Count(s =>
        {
            // Walks up from the sprite's own object through its parents, so sprites on children at
            // any depth count as well as those on the owner.
            for (var o = s.Object; o != null; o = o.Parent) if (o == owner) return true;
            return false;
        });

    private static CarEffectsLayer Layer(DrivingFixture f) => f.Scene.FindObjectOfType<CarEffectsLayer>()!;

    [Fact]
    public void A_handbrake_turn_lays_marks_on_the_road_where_the_tyres_slid_and_smokes_then_both_stop_when_the_tyres_grip()
    {
        var (f, car, _) = Setup();
        car.ThrottleInput = 1f;
        Assert.True(f.RunUntil(() => car.speed > 80f, 20));
        // Hard acceleration in a straight line must leave nothing, otherwise the marks and smoke
        // below could not be put down to the handbrake turn.
        Assert.Equal(0, Layer(f).Marks.Count);
        Assert.Equal(0, Layer(f).Live(CarEffectsLayer.Kind.Smoke));

        car.SteerInput = 1f;
        car.HandbrakeInput = 1f;
        var tyrePath = new List<Vector3>();
        int mostSmoke = 0;
        // Steps singly to note where each skidding wheel touched the road, and keeps the highest
        // smoke count because puffs fade while new ones appear.
        for (int i = 0; i < 36; i++)
        {
            f.Host.Step();
            foreach (var w in car.Wheels) if (w.IsSkidding) tyrePath.Add(w.ContactPoint);
            mostSmoke = Math.Max(mostSmoke, Layer(f).Live(CarEffectsLayer.Kind.Smoke));
        }
        var marks = Layer(f).Marks;
        Assert.True(marks.Count >= 10, $"{marks.Count} marks");
        Assert.True(mostSmoke >= 8, $"at most {mostSmoke} puffs of smoke");
        Assert.True(car.RearLeft.IsSkidding && car.RearRight.IsSkidding);
        // Lying on the ground, where the sliding tyres went.
        Assert.All(marks.Corners(), c =>
        {
            Assert.InRange(c.Y, 0.01f, 0.08f);
            // Compares on the ground plane only. The 0.6 m leaves room for the width of a mark and
            // for the distance driven between two recorded points.
            Assert.True(tyrePath.Min(p => Vector2.Distance(new(p.X, p.Z), new(c.X, c.Z))) < 0.6f, $"a mark at {c} is off the tyres' path");
        });

        car.HandbrakeInput = 0f;
        car.SteerInput = 0f;
        car.ThrottleInput = 0.3f;
        f.Run(2);
        // After two seconds of gentle driving the tyres should grip. Marks already laid remain, so
        // the later count is compared with this one and not with zero.
        int laid = marks.Count;
        f.Run(1.5);
        Assert.Equal(laid, marks.Count);
        Assert.Equal(0, Layer(f).Live(CarEffectsLayer.Kind.Smoke));
    }

    [Fact]
    public void Scraping_along_a_rail_throws_sparks_and_a_clean_run_throws_none()
    {
        var (f, car, _) = Setup(2);
        // The rail runs parallel to the car's path, 4 m to its right, so driving straight never
        // touches it; the steering further down brings the contact about.
        f.AddRail(new Vector3(4, 0, 200), new Vector3(4, 0, -200), facing: -Vector3.UnitX);
        car.ThrottleInput = 1f;
        f.Run(3);
        Assert.Equal(0, Layer(f).Live(CarEffectsLayer.Kind.Spark));

        car.SteerInput = 0.4f;
        int most = 0;
        for (int i = 0; i < 120; i++) { f.Host.Step(); most = Math.Max(most, Layer(f).Live(CarEffectsLayer.Kind.Spark)); }
        Assert.True(most >= 5, $"at most {most} sparks");
    }

    [Fact]
    public void The_flame_shows_while_boosting_only()
    {
        var (f, car, effects) = Setup();
        car.ThrottleInput = 1f;
        f.Run(1);
        Assert.False(effects.FlameShowing);
        car.BoostInput = true;
        f.Run(0.5);
        Assert.True(effects.FlameShowing);
        // The flag alone could be right with nothing drawn, so the registered sprites are counted
        // too: at least four while boosting and none afterwards.
        Assert.True(SpritesOn(f, car.Object) >= 4);
        car.BoostInput = false;
        f.Run(0.2);
        Assert.False(effects.FlameShowing);
        Assert.Equal(0, SpritesOn(f, car.Object));
    }

    [Fact]
    public void The_shadow_lies_on_the_ground_under_the_car_darkest_on_the_road_and_fainter_the_higher_it_flies()
    {
        var (f, car, effects) = Setup(0, new Vector3(0, 0, 0));
        f.Run(1);
        var standing = effects.Shadow.Position;
        Assert.InRange(standing.Y, 0.01f, 0.1f);
        Assert.True(Vector2.Distance(new(standing.X, standing.Z), new(car.Object.Position.X, car.Object.Position.Z)) < 1.5f);
        float onRoad = effects.ShadowStrength;
        Assert.True(onRoad > 0.9f);

        car.StopCar();
        car.Object.Position = new Vector3(0, 8, 0);
        // A single step, so the car has hardly begun to fall when the shadow is read.
        f.Host.Step();
        Assert.InRange(effects.Shadow.Position.Y, 0.01f, 0.1f);
        // Only the strength follows the height, as the shadow itself stays on the ground. With 1.0
        // on the road, the value in the air must lie between 0.2 and 0.8.
        Assert.InRange(effects.ShadowStrength, 0.2f, onRoad - 0.2f);
        // Dark again once the car is back down.
        f.Run(3);
        Assert.True(effects.ShadowStrength > 0.9f, $"{effects.ShadowStrength:F2} with the car at {car.Object.Position}");
    }

    [Fact]
    public void Skid_marks_are_kept_up_to_their_meshes_capacity_the_oldest_going_first()
    {
        var (f, _, _) = Setup();
        var marks = Layer(f).Marks;
        var ribbon = new SkidMarks.Ribbon();
        int capacity = SkidMarks.SegmentsPerChunk * SkidMarks.Chunks;
        // Lays half as much again as fits. With room for 1000 segments of 0.5 m, that is 750 m of
        // marks, of which at least the first 250 m must go.
        float metres = capacity * SkidMarks.SegmentLength * 1.5f;
        for (float z = 0; z <= metres; z += SkidMarks.SegmentLength) marks.Extend(ref ribbon, new Vector3(0, 0.03f, -z), Vector3.UnitY, 1f);
        // The count may be up to one chunk below capacity, which allows for old marks being
        // dropped a whole chunk at a time.
        Assert.InRange(marks.Count, capacity - SkidMarks.SegmentsPerChunk, capacity);
        // The newest marks are kept, the first ones gone.
        float furthest = marks.Corners().Min(c => c.Z);
        // The marks run towards negative Z, so the largest Z is the oldest one kept and the
        // smallest is the newest. After 750 m, the oldest must lie beyond -187.5.
        float nearest = marks.Corners().Max(c => c.Z);
        Assert.True(furthest < -metres + 1f && nearest < -metres / 4f, $"marks from {nearest} to {furthest}");
    }
}
