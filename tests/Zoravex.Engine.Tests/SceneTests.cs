/*
 * Checks how the scene runtime behaves frame by frame: callback order, activation, deferred loads
 * and removals, lookup, placement, template copies, error handling and gravity between scenes. A
 * test registers a builder delegate with the SceneManager, starts that scene and then advances
 * time itself with Step, RunSeconds or Game.Frame. Small behaviours append to a list the test
 * holds, and the asserts compare that list with the expected order. Where an assert sits relative
 * to the stepping calls is therefore part of what it proves: before a step it shows an immediate
 * effect, after it a deferred one.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Returns with the scene built and its creation callbacks already run, but before any frame,
    /// so a test can still change fields that Start or Update will read.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build, string name = "S")
    {
        var host = HeadlessHost.Create();
        host.Game.SceneManager.Register(name, build);
        host.Game.Start(name);
        return host;
    }

    [Fact]
    public void Callbacks_arrive_in_lifecycle_order()
    {
        var journal = new List<string>();
        var host = Host(s => s.Create("a").AddComponent(new Recorder { Journal = journal }));
        // No step has happened yet, so Awake and OnEnable belong to starting the scene, while
        // Start waits for the first frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], journal);
        journal.Clear();
        host.Scene.Find("a")!.Destroy();
        Assert.Empty(journal); // removal waits for the end of the frame
        host.Step();
        // The object marked for destruction still gets one whole frame of updates. OnDisable and
        // OnDestroy follow LateUpdate, and only then does the lookup stop finding it.
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.Null(host.Scene.Find("a"));
    }

    /// <summary>
    /// Partner is assigned after AddComponent has returned, so Awake can see it only if creation
    /// callbacks are held back until the builder has finished.
    /// </summary>
    [Fact]
    public void A_builder_can_wire_fields_before_any_creation_callback_runs()
    {
        Wired? seen = null;
        Host(s =>
        {
            var w = s.Create("w").AddComponent<Wired>();
            w.Partner = s.Create("p");
            seen = w;
        });
        Assert.True(seen!.PartnerWasSetInAwake);
    }

    private sealed class Wired : Behaviour
    {
        public SceneObject? Partner;
        public bool PartnerWasSetInAwake;
        /// <summary>
        /// The answer is captured at the moment Awake runs; reading Partner after the build would
        /// give non-null whatever the callback order was.
        /// </summary>
        protected internal override void Awake() => PartnerWasSetInAwake = Partner != null;
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_disable_flags_stop_updates()
    {
        var journal = new List<string>();
        var host = Host(s =>
        {
            var parent = s.Create("parent");
            s.Create("child", parent).AddComponent(new Recorder { Journal = journal });
            // Only the parent is switched off, yet the child must stay silent too. It happens
            // inside the builder, before held-back creation callbacks run, so the child has not
            // woken by then.
            parent.SetActive(false);
        });
        host.Step();
        Assert.Empty(journal);
        var parentObj = host.Scene.Find("parent", includeInactive: true)!;
        parentObj.SetActive(true);
        // Checked before the next step: SetActive itself wakes the child, while Start is left to
        // the following frame.
        Assert.Equal(["child.Awake", "child.OnEnable"], journal);
        host.Step();
        Assert.Contains("child.Start", journal);
        var rec = parentObj.GetChild(0).RequireComponent<Recorder>();
        journal.Clear();
        rec.Enabled = false;
        host.Step();
        // Exact equality matters here: a stray Update or LateUpdate after the disable would add an
        // entry and fail the test.
        Assert.Equal(["child.OnDisable"], journal);
    }

    [Fact]
    public void A_load_asked_for_inside_a_callback_happens_after_the_callback_and_the_frame()
    {
        var host = HeadlessHost.Create();
        var steps = new List<string>();
        host.Game.SceneManager.Register("A", s => s.Create("loader").AddComponent(new LoadOnUpdate { Steps = steps }));
        host.Game.SceneManager.Register("B", s => { steps.Add("B built"); s.Create("b"); });
        host.Game.Start("A");
        host.Step();
        // The second entry shows that LoadScene returns before B is built, and the third that A
        // finishes its frame, LateUpdate included, before the swap.
        Assert.Equal(["load asked", "after load call", "late update in A", "B built"], steps);
        Assert.Equal("B", host.Game.SceneManager.ActiveSceneName);
        Assert.Null(host.Scene.Find("loader"));
        Assert.NotNull(host.Scene.Find("b"));
    }

    private sealed class LoadOnUpdate : Behaviour
    {
        public List<string> Steps = null!;
        protected internal override void Update()
        {
            // The shared list doubles as the state: once it holds anything, the load has been
            // requested and must not be requested again.
            if (Steps.Count > 0) return;
            Steps.Add("load asked");
            Game.SceneManager.LoadScene("B");
            Steps.Add("after load call");
        }

        protected internal override void LateUpdate()
        {
            // Update leaves exactly two entries, so this fires once. Had LoadScene built B on the
            // spot, "B built" would be the second of three entries, the count would be 3 here and
            // this line would stay silent.
            if (Steps.Count == 2) Steps.Add("late update in A");
        }
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_children_and_state()
    {
        var journal = new List<string>();
        var host = HeadlessHost.Create();
        host.Game.SceneManager.Register("A", s =>
        {
            var keeper = s.Create("keeper");
            s.Create("keeperChild", keeper).AddComponent(new Recorder { Journal = journal });
            // Only the root is marked; the child is expected to survive because it hangs below it.
            s.DontDestroyOnLoad(keeper);
            s.Create("ordinary");
        });
        host.Game.SceneManager.Register("B", s => s.Create("inB"));
        host.Game.Start("A");
        host.Step();
        // Clearing after A's first frame drops the child's original Awake, so one found later
        // could only come from the load.
        journal.Clear();
        host.Game.SceneManager.LoadScene("B");
        // The first step ends with the swap to B; the second runs a frame with B active and the
        // kept objects in it.
        host.Step();
        host.Step();
        Assert.NotNull(host.Scene.Find("keeper/keeperChild"));
        Assert.Null(host.Scene.Find("ordinary"));
        Assert.DoesNotContain("keeperChild.OnDestroy", journal);
        Assert.DoesNotContain("keeperChild.Awake", journal); // not woken again
        Assert.Contains("keeperChild.Update", journal);
    }

    [Fact]
    public void Two_names_reach_one_scene_and_reload_rebuilds_it()
    {
        int builds = 0;
        var host = HeadlessHost.Create();
        host.Game.SceneManager.Register("Mainmenu", s => { builds++; s.Create("menu"); }, "MainMenu");
        host.Game.Start("MainMenu");
        // The scene was started through its second name, but the active name reported is the one
        // it was registered under first.
        Assert.Equal("Mainmenu", host.Game.SceneManager.ActiveSceneName);
        host.Game.SceneManager.ReloadScene();
        host.Step();
        // One build comes from Start and one from the reload, which takes effect during the step.
        // The single root below shows the old menu went away rather than piling up beside the new
        // one.
        Assert.Equal(2, builds);
        Assert.Single(host.Scene.Roots);
        // Names are case-sensitive, and an unknown one throws at the call instead of at the end of
        // the frame. The second name is also taken, so registering it again throws too.
        Assert.Throws<ArgumentException>(() => host.Game.SceneManager.LoadScene("mainmenu"));
        Assert.Throws<ArgumentException>(() => host.Game.SceneManager.Register("MainMenu", _ => { }));
    }

    [Fact]
    public void Find_by_tag_is_exact_and_skips_inactive_objects()
    {
        var host = Host(s =>
        {
            s.Create("car").Tag = "Player";
            s.Create("ghost").Tag = "player";
            var hidden = s.Create("hidden");
            hidden.Tag = "Player";
            // This object carries the exact tag, so if inactive objects were counted,
            // FindAllWithTag would return two.
            hidden.SetActive(false);
        });
        Assert.Equal("car", host.Scene.FindWithTag("Player")!.Name);
        Assert.Single(host.Scene.FindAllWithTag("Player"));
        Assert.Null(host.Scene.FindWithTag("PLAYER"));
    }

    [Fact]
    public void Every_object_comes_depth_first_in_creation_order_skipping_inactive_branches_unless_asked()
    {
        var host = Host(s =>
        {
            var a = s.Create("a");
            var a1 = s.Create("a1", a);
            s.Create("a1x", a1);
            var off = s.Create("off", a);
            s.Create("offChild", off);
            off.SetActive(false);
            // Created after offChild but a child of a, so it must follow the whole of off's branch
            // in the full listing and come straight after a1x when that branch is skipped.
            s.Create("a2", a);
            var b = s.Create("b");
            for (int i = 0; i < 3; i++) s.Create($"b{i}", b);
            s.Create("c");
        });
        Assert.Equal(["a", "a1", "a1x", "a2", "b", "b0", "b1", "b2", "c"], host.Scene.AllObjects().Select(o => o.Name));
        Assert.Equal(["a", "a1", "a1x", "off", "offChild", "a2", "b", "b0", "b1", "b2", "c"],
            host.Scene.AllObjects(includeInactive: true).Select(o => o.Name));
    }

    [Fact]
    public void Finding_components_can_include_or_skip_inactive_ones()
    {
        var host = Host(s =>
        {
            s.Create("on").AddComponent<Recorder>();
            var off = s.Create("off");
            off.AddComponent<Recorder>();
            off.SetActive(false);
            // Here the object is active and only the component is disabled. That counts as
            // inactive as well, hence one result by default and three when inactive ones are
            // included.
            s.Create("disabled").AddComponent<Recorder>().Enabled = false;
        });
        Assert.Single(host.Scene.FindObjectsOfType<Recorder>());
        Assert.Equal(3, host.Scene.FindObjectsOfType<Recorder>(includeInactive: true).Count);
    }

    [Fact]
    public void World_and_local_placement_compose_through_parents()
    {
        var host = Host(s =>
        {
            var parent = s.Create("parent");
            parent.Position = new Vector3(10, 0, 0);
            parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            parent.LocalScale = new Vector3(2, 2, 2);
            // Traced through the parent: (0, 0, -1) scaled by 2 is (0, 0, -2), a quarter turn
            // about Y makes it (-2, 0, 0), and adding (10, 0, 0) gives (8, 0, 0).
            s.Create("child", parent).LocalPosition = new Vector3(0, 0, -1);
        });
        var child = host.Scene.Find("child")!;
        // Parent faces -X after a quarter turn left; one local unit forward, scaled by 2.
        AssertNear(new Vector3(8, 0, 0), child.Position);
        AssertNear(new Vector3(-1, 0, 0), child.Forward);
        child.Position = new Vector3(10, 4, 0);
        // Setting the world position is undone through the parent: (10, 4, 0) minus (10, 0, 0) is
        // (0, 4, 0), the turn about Y leaves height alone, and dividing by the scale of 2 gives
        // (0, 2, 0).
        AssertNear(new Vector3(0, 2, 0), child.LocalPosition);

        var target = host.Scene.Create("target");
        target.PlaceAt(child);
        AssertNear(child.Position, target.Position);
        // For unit quaternions a dot product near 1 means the same orientation, which tolerates
        // rounding where comparing components exactly would not.
        Assert.True(Quaternion.Dot(child.Rotation, target.Rotation) > 0.9999f);

        child.SetParent(null, keepWorldPlacement: true);
        AssertNear(new Vector3(10, 4, 0), child.Position);
        Assert.Contains(child, host.Scene.Roots);
    }

    [Fact]
    public void A_copy_of_a_template_points_at_its_own_parts_and_shares_outside_references()
    {
        SceneObject outside = null!;
        SceneObject template = null!;
        var host = Host(s =>
        {
            outside = s.Create("outside");
            template = s.Create("template");
            template.Tag = "Enemy";
            var wheel = s.Create("wheel", template);
            var link = template.AddComponent<Linked>();
            link.Wheel = wheel;
            link.Outside = outside;
            link.Parts = [wheel, outside];
            link.Numbers = [1, 2];
            // Deactivated inside the builder so the template never wakes; that is what lets the
            // Woken checks tell the copy from its source.
            template.SetActive(false);
        });
        var copy = host.Scene.Instantiate(template);
        copy.SetActive(true);
        var linked = copy.RequireComponent<Linked>();
        // A reference to something inside the template must be redirected to the matching object
        // in the copy, while one leading outside is kept as it is. Parts holds one of each, so
        // array elements have to be judged one by one.
        Assert.Same(copy.GetChild(0), linked.Wheel);
        Assert.Same(outside, linked.Outside);
        Assert.Same(copy.GetChild(0), linked.Parts[0]);
        Assert.Same(outside, linked.Parts[1]);
        Assert.Equal("Enemy", copy.Tag);
        Assert.True(linked.Woken);
        Assert.False(template.RequireComponent<Linked>().Woken);
        // Redirecting must write to the copy alone; the template still points at its own wheel.
        Assert.Same(template.GetChild(0), template.RequireComponent<Linked>().Wheel);
    }

    private sealed class Linked : Behaviour
    {
        public SceneObject? Wheel;
        public SceneObject? Outside;
        public SceneObject[] Parts = [];
        public int[] Numbers = [];
        public bool Woken;
        protected internal override void Awake() => Woken = true;
    }

    [Fact]
    public void Late_runners_see_every_other_update_of_the_frame()
    {
        var order = new List<string>();
        Host(s =>
        {
            // Created first on purpose: plain creation order would give "last" before "normal", so
            // the expected result can only come from UpdateOrder.
            s.Create("last").AddComponent(new Ordered { Order = Behaviour.RunsLast, Label = "last", Out = order });
            s.Create("normal").AddComponent(new Ordered { Order = 0, Label = "normal", Out = order });
        }).Step();
        Assert.Equal(["normal", "last"], order);
    }

    private sealed class Ordered : Behaviour
    {
        public int Order;
        public string Label = "";
        public List<string> Out = null!;
        public override int UpdateOrder => Order;
        protected internal override void Update() => Out.Add(Label);
    }

    [Fact]
    public void An_error_in_one_behaviour_is_logged_and_the_others_keep_running()
    {
        var log = new List<string>();
        // Built directly rather than through Host so that the test can supply its own log sink.
        var game = new GameRuntime(log: log.Add);
        var order = new List<string>();
        game.SceneManager.Register("S", s =>
        {
            s.Create("bad").AddComponent<Throws>();
            s.Create("good").AddComponent(new Ordered { Label = "good", Out = order });
        });
        game.Start("S");
        game.Frame(0.016f);
        Assert.Equal(["good"], order);
        // One throwing Update in one frame counts as one error, and the log line must name both
        // the object and the behaviour type as well as carry the exception's message.
        Assert.Equal(1, game.CallbackErrorCount);
        Assert.Contains(log, l => l.Contains("bad.Throws") && l.Contains("boom"));
    }

    private sealed class Throws : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Compares by distance with a small absolute tolerance, because rotating by a float
    /// approximation of a quarter turn does not land exactly on whole numbers.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_behaviour_made_live_during_a_frame_runs_no_frame_callback_before_its_Start()
    {
        var journal = new List<string>();
        var host = Host(s => s.Create("maker").AddComponent(new MakesRecorder { Journal = journal }));
        host.Step();
        host.Step();
        int start = journal.IndexOf("made.Start");
        Assert.True(start >= 0, string.Join(", ", journal));
        // Finds the first entry from the new object that is not a creation callback and requires
        // it to be Start. With Awake, OnEnable, Start, Update both indexes are 2; a LateUpdate
        // slipping in ahead of Start would make them 2 and 3.
        Assert.Equal(start, journal.FindIndex(e => e.StartsWith("made.") && e != "made.Awake" && e != "made.OnEnable"));
    }

    [Fact]
    public void A_start_that_brings_more_to_life_starts_them_before_the_frame_and_a_removal_asked_in_OnDestroy_waits_a_frame()
    {
        var journal = new List<string>();
        SceneObject first = null!, second = null!;
        var host = Host(s =>
        {
            first = s.Create("first");
            first.AddComponent(new Recorder { Journal = journal });
            first.AddComponent(new WakesOnStart());
            second = s.Create("second");
            second.AddComponent(new Recorder { Journal = journal });
            second.SetActive(false);
        });
        // Wired after the build but before the first step, which is early enough because Start has
        // not run yet.
        first.RequireComponent<WakesOnStart>().Other = second;
        first.RequireComponent<WakesOnStart>().RemoveWhenGone = second;
        host.Step();
        // The second object is activated from within the first one's Start, and its own Start must
        // still run before any update of that frame.
        Assert.True(journal.IndexOf("second.Start") >= 0 && journal.IndexOf("second.Start") < journal.IndexOf("first.Update"), string.Join(", ", journal));

        host.Scene.Destroy(first);
        // Removing the first object runs its OnDestroy, which asks for the second one's removal.
        // That request must not join the removals already in progress.
        host.Step();
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed, "asked for while removals were under way: it waits for the next frame");
        host.Step();
        Assert.True(second.IsDestroyed);
        // Counts entries equal to this text, so the second object must have been torn down exactly
        // once.
        Assert.Single(journal, "second.OnDestroy");
    }

    private sealed class WakesOnStart : Behaviour
    {
        /// <summary>
        /// Either may stay null, in which case the matching callback does nothing.
        /// </summary>
        public SceneObject? Other, RemoveWhenGone;
        protected internal override void Start() => Other?.SetActive(true);
        protected internal override void OnDestroy() { if (RemoveWhenGone != null) Scene.Destroy(RemoveWhenGone); }
    }

    private sealed class MakesRecorder : Behaviour
    {
        public List<string> Journal = null!;
        private bool made;
        protected internal override void Update()
        {
            // Without this guard the second step would create another object named "made", and its
            // entries would mix with those of the first.
            if (made) return;
            made = true;
            Scene.Create("made").AddComponent(new Recorder { Journal = Journal });
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_that_switched_gravity_off_hands_the_next_scene_normal_gravity(bool reload)
    {
        var host = HeadlessHost.Create(frameSeconds: 0.02f);
        // Build reassigns this on each run, so after the load it refers to the new scene's box and
        // not to the one that floated.
        RigidBody? body = null;
        void Build(Scene s)
        {
            var box = s.Create("Box");
            box.Position = new Vector3(0, 10, 0);
            box.AddComponent(new BoxCollider());
            body = box.AddComponent(new RigidBody());
        }
        host.Game.SceneManager.Register("Floating", Build);
        host.Game.SceneManager.Register("Next", Build);
        host.Game.Start("Floating");
        // Set on the game's physics after the scene has started, so nothing in Build restores it;
        // the later assert relies on the load doing so, for a reload of the same scene as well as
        // for a different one.
        host.Game.Physics.Gravity = Vector3.Zero;
        host.RunSeconds(0.5);
        Assert.Equal(10f, body!.Position.Y, 0.01f);

        host.Game.SceneManager.LoadScene(reload ? "Floating" : "Next");
        // The load takes effect at the end of this frame, so the second simulated next belongs to
        // the new scene.
        host.Step();
        host.RunSeconds(1);

        Assert.Equal(SceneManager.StartGravity, host.Game.Physics.Gravity);
        // The box starts at 10, so it must fall more than 3 m in about a second. Under zero
        // gravity it would stay near 10, as the earlier assert shows.
        Assert.True(body.Position.Y < 7f, $"the box in the new scene still floats at {body.Position.Y:F2} m");
    }
}
