using System.Collections;
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// A car's place in a race. It follows the car along the race route (the next route point, laps), ranks the car
/// against every other tracker by remaining distance, shows the place as a sign over the car (refreshed every half
/// real second), and on the player's car lights the wrong-way sign once the start is well behind. A car's place is
/// fixed when it crosses the finish, in crossing order; the cars still racing are ranked behind every car that has
/// crossed. Switched on at "GO".
/// </summary>
public sealed class PositionManager : Behaviour
{
    /// <summary>The tag of a computer-driven car whose body is held on its plane once it has started a second lap.</summary>
    public const string SecondLapHeldTag = "Ai";

    /// <summary>The car's placement when it last passed a route point.</summary>
    public Placement colliderposition;
    /// <summary>The car takes part in the ranking.</summary>
    public bool calculatePosition = true;
    /// <summary>The place signs: entry p − 1 shows place p.</summary>
    public List<Texture> positions_Material = new();
    /// <summary>The car's name in the result list.</summary>
    public string Playername = "";
    /// <summary>The place sign over the car.</summary>
    public SpriteRenderer positonDisplay_Object = null!;
    /// <summary>Current place, 1 (leading) to <see cref="total_Contestants"/>.</summary>
    public int position;
    public int total_Contestants;
    public List<PositionManager> initialArray = new();
    /// <summary>Every other tracker of the race.</summary>
    public List<PositionManager> opponetVehicles = new();
    /// <summary>Entry i is true while this car is behind opponent i.</summary>
    public List<bool> opponentLogicBool = new();
    /// <summary>The race route; the first route of the scene's active objects when left empty.</summary>
    public WaypointRoute? waypoints_Container;
    /// <summary>The route point the car heads for.</summary>
    public int current_Waypoint;
    public int lap_No = 1;
    public int totalWaypoint_Passed;
    /// <summary>A route point counts as passed this close to it, metres.</summary>
    public float nextWaypoint_PassRadius = 40f;
    /// <summary>Distance from the car to its route point.</summary>
    public float currentDistance;
    /// <summary>The car is moving the wrong way.</summary>
    public bool BackMoving;
    /// <summary>The wrong-way check is on (the player's car, from 5 s after "GO").</summary>
    public bool checkBackMoving;
    /// <summary>The HUD's wrong-way sign, shown while the car drives backwards (the player's car only; from the scene's builder).</summary>
    public SceneObject? WrongWaySign;
    /// <summary><see cref="currentDistance"/> at the previous wrong-way check.</summary>
    public float temp;
    /// <summary>A route point was passed in the previous frame.</summary>
    public bool changingWayPoint;
    public bool intializeTemp = true;
    /// <summary>The route's whole length along its points.</summary>
    public float totalDistance;
    /// <summary>Distance left to the end of the route.</summary>
    public float tempDistance;

    private bool started;
    // Distance from each route point to the route's last point, along the points.
    private float[] remaining = [];

    /// <summary>The car has crossed the finish; its place no longer changes.</summary>
    public bool Crossed { get; private set; }

    // After every other component, so the ranking sees where the cars are this frame.
    public override int UpdateOrder => RunsLast;

    protected override void Start()
    {
        started = true;
        intializeTemp = true;
        waypoints_Container ??= Scene.FindObjectOfType<WaypointRoute>();
        MeasureRoute();
        if (calculatePosition)
        {
            CollectOpponents();
            InitialiseRanking();
        }
        StartCoroutine(RefreshSign());
    }

    private void MeasureRoute()
    {
        var points = waypoints_Container?.Points ?? [];
        remaining = new float[points.Count];
        for (int i = points.Count - 2; i >= 0; i--) remaining[i] = remaining[i + 1] + Vector3.Distance(points[i], points[i + 1]);
        totalDistance = points.Count > 0 ? remaining[0] : 0f;
    }

    /// <summary>Every half second of real time the sign shows the car's place.</summary>
    private IEnumerator RefreshSign()
    {
        var wait = new WaitForSecondsRealtime(0.5f);
        while (true)
        {
            yield return wait;
            ShowPlace();
        }
    }

    private void ShowPlace()
    {
        if (position >= 1 && position <= positions_Material.Count) positonDisplay_Object.Texture = positions_Material[position - 1];
    }

    /// <summary>Every other tracker of the scene becomes an opponent.</summary>
    public void CollectOpponents()
    {
        initialArray.Clear();
        initialArray.AddRange(Scene.FindObjectsOfType<PositionManager>());
        opponetVehicles.Clear();
        foreach (var other in initialArray)
            if (other.Object != Object) opponetVehicles.Add(other);
        initialArray.Clear();
        total_Contestants = opponetVehicles.Count + 1;
    }

    /// <summary>Places from scratch: the car counts as ahead of an opponent heading for a later route point, or on a
    /// later lap, or heading for the same point and nearer to it; it is behind every opponent that has crossed.</summary>
    public void InitialiseRanking()
    {
        opponentLogicBool.Clear();
        int ahead = 0;
        foreach (var o in opponetVehicles)
        {
            bool isAhead = !o.Crossed && (current_Waypoint > o.current_Waypoint || lap_No > o.lap_No
                || (current_Waypoint == o.current_Waypoint && currentDistance < o.currentDistance));
            opponentLogicBool.Add(!isAhead);
            if (isAhead) ahead++;
        }
        if (!Crossed) position = total_Contestants - ahead;
        ShowPlace();
    }

    // Every tracker measures its car before any of them ranks, so each pair of cars compares the same two distances
    // and two cars side by side cannot both count themselves ahead.
    protected override void Update()
    {
        if (!started || waypoints_Container is not { Count: > 0 } route) return;
        FollowRoute(route);
        if (!calculatePosition) return;
        // Measured from the route point the car now heads for, so passing a point does not shorten the way left.
        var points = route.Points;
        int next = Math.Min(current_Waypoint, points.Count - 1);
        tempDistance = (changingWayPoint ? Vector3.Distance(points[next], Object.Position) : currentDistance) + remaining[next];
    }

    protected override void LateUpdate()
    {
        if (started && calculatePosition && waypoints_Container is { Count: > 0 }) Rank();
    }

    private void FollowRoute(WaypointRoute route)
    {
        var points = route.Points;
        var here = Object.Position;
        currentDistance = Vector3.Distance(points[current_Waypoint], here);
        if (changingWayPoint)
        {
            temp = currentDistance;
            changingWayPoint = false;
        }
        if (currentDistance < nextWaypoint_PassRadius)
        {
            colliderposition = Object.Placement;
            current_Waypoint++;
            totalWaypoint_Passed++;
            changingWayPoint = true;
            if (current_Waypoint >= points.Count)
            {
                lap_No++;
                current_Waypoint = 0;
                if (lap_No >= 2 && Object.CompareTag(SecondLapHeldTag) && GetComponent<RigidBody>() is { } body)
                    body.Constraints |= RigidBodyConstraints.FreezePositionZ | RigidBodyConstraints.FreezeRotationZ;
            }
        }
        if (checkBackMoving) CheckWrongWay();
    }

    private void CheckWrongWay()
    {
        var sign = WrongWaySign;
        if (currentDistance - 0.1f > temp)
        {
            temp = currentDistance;
            BackMoving = true;
            sign?.SetActive(true);
        }
        else if (currentDistance < temp)
        {
            BackMoving = false;
            temp = currentDistance;
            sign?.SetActive(false);
        }
        else
        {
            temp = currentDistance;
            sign?.SetActive(BackMoving);
        }
    }

    /// <summary>
    /// Compares this car with every opponent by remaining distance, on the same lap: passing one moves the car up a
    /// place, being passed moves it down; equal distances and different laps change nothing. An opponent that has
    /// gone makes the tracker gather its opponents and rank from scratch. A car that has crossed keeps its place.
    /// </summary>
    public void Rank()
    {
        for (int i = 0; i < opponetVehicles.Count; i++)
        {
            var o = opponetVehicles[i];
            if (o == null || o.Object == null || o.Object.IsDestroyed)
            {
                CollectOpponents();
                InitialiseRanking();
                return;
            }
            if (Crossed) continue;
            if (o.Crossed)
            {
                if (!opponentLogicBool[i])
                {
                    opponentLogicBool[i] = true;
                    position++;
                }
                continue;
            }
            if (lap_No != o.lap_No) continue;
            if (tempDistance < o.tempDistance && opponentLogicBool[i] && position >= 2)
            {
                position--;
                opponentLogicBool[i] = false;
            }
            else if (tempDistance > o.tempDistance && !opponentLogicBool[i] && position < total_Contestants)
            {
                position++;
                opponentLogicBool[i] = true;
            }
        }
    }

    /// <summary>How much of a race of <paramref name="laps"/> laps the car has behind it: 0 at the start of the route,
    /// 1 once it has crossed the finish.</summary>
    public float Progress(int laps) => Crossed ? 1f
        : totalDistance > 0f ? Math.Clamp((lap_No - 1 + (1f - tempDistance / totalDistance)) / laps, 0f, 1f) : 0f;

    /// <summary>The car crossed the finish as the <paramref name="place"/>-th car: that is its place from now on.</summary>
    public void FixPlace(int place)
    {
        Crossed = true;
        position = place;
        ShowPlace();
    }
}
