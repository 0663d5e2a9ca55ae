using System.Numerics;
using BusMission.Engine;
using BusMission.Vehicles;

namespace BusMission.Game.Traffic;

/// <summary>
/// The traffic of a driving scene, apart from the mission's rules: a fixed pool of cars kept
/// around the player bus, each driving its lane of the road graph. Cars keep a safe gap behind
/// whatever is ahead in their lane (a car, the bus, a knocked car), obey the junction lights and
/// give way when turning, and appear and vanish only out of the camera's view. A car the bus
/// runs into leaves its lane as a dynamic body and is pushed; it finds its way back once at rest.
/// </summary>
/// <remarks>
/// The work is done by its parts, in this order each physics step: <see cref="BusWatch"/> (where
/// the bus is, the light it calls, a red it runs), <see cref="TrafficDriving"/> (following and
/// junctions), <see cref="TrafficKnocks"/> (the bus against cars), <see cref="TrafficSpawner"/>
/// (the pool on the roads, out of view). Lamps and horns are <see cref="TrafficPresentation"/>'s.
/// Everything runs on lists kept from the start: a steady step allocates nothing.
/// </remarks>
public sealed class TrafficSystem : Component
{
    public TrafficSystem()
    {
        BusWatch = new BusWatch(this);
        Driving = new TrafficDriving(this);
        Knocks = new TrafficKnocks(this);
        Spawner = new TrafficSpawner(this);
    }

    public LaneNetwork Network { get; set; } = null!;
    public List<JunctionSignal> Signals { get; } = new();

    /// <summary>How this mode's streets are lived in: pool sizes, how cars join, the ring they keep to.</summary>
    public TrafficProfile Profile { get; set; } = TrafficProfile.City;

    /// <summary>The people on the pavements of the same scene.</summary>
    public PavementWalkers? Walkers { get; set; }

    /// <summary>The lamps and horns of the same scene.</summary>
    public TrafficPresentation? Presentation { get; set; }

    /// <summary>The pool; <see cref="Wanted"/> of them are kept on the roads.</summary>
    public List<TrafficCar> Pool { get; } = new();
    public int Wanted { get; set; }

    public SceneObject? Bus { get; set; }
    public BusController? BusControl { get; set; }

    /// <summary>The bus's length and width (its footprint for the cars' look-ahead and knocks).</summary>
    public Vector2 BusSize { get; set; } = new(12f, 2.55f);

    /// <summary>Cars appear between these distances from the bus (out of view) and vanish past the last one.</summary>
    public float SpawnNear { get; set; } = 70f;
    public float SpawnFar { get; set; } = 175f;
    public float VanishBeyond { get; set; } = 205f;

    /// <summary>Behind the bus cars go sooner (and none appears farther back): on an open road the picture looks ahead.</summary>
    public float BehindVanish { get; set; } = 205f;

    /// <summary>Where the haze of the farthest draw distance begins and where it has covered everything, metres of depth from the eye.</summary>
    public Vector2 FogRange { get; set; } = new(140f, 760f);

    /// <summary>The places of the running level where the bus is set down (start, stop, stopping place): kept clear of cars.</summary>
    public Func<int>? LevelIndex { get; set; }
    public List<Vector3[]> Marks { get; } = new();
    public float MarkClearance { get; set; } = 30f;

    public int Seed { get; set; } = 7;

    /// <summary>Whether a bus drawing near calls its green (the lights give buses priority).</summary>
    public bool BusPriority { get; set; } = true;

    /// <summary>Whether <see cref="Wanted"/> follows the traffic setting (a test sets its own).</summary>
    public bool FollowSettings { get; set; } = true;

    /// <summary>A car appeared on the roads (not raised for the cars placed before the first frame).</summary>
    public event Action<TrafficCar>? Spawned;

    /// <summary>The bus knocked into a car, with the speed they closed at (m/s).</summary>
    public event Action<TrafficCar, float>? Knocked;

    /// <summary>The bus entered a junction against its red light.</summary>
    public event Action<JunctionSignal>? RanRedLight;

    /// <summary>Why a car leaves the roads.</summary>
    public enum Removal
    {
        /// <summary>Left behind, far from the bus.</summary>
        Far,

        /// <summary>More on the roads than are wanted.</summary>
        Surplus,

        /// <summary>Stuck where nothing could free it: the last resort, counted in <see cref="StuckRemovals"/>.</summary>
        Stuck,

        /// <summary>Where the bus was set down.</summary>
        SetDown,

        /// <summary>Knocked off the lanes and come to rest away from them.</summary>
        Knocked,

        /// <summary>Every car taken off (<see cref="Clear"/>).</summary>
        Cleared,
    }

    /// <summary>A car is about to leave the roads, where it stood in the last step (not raised for the pool's first parking).</summary>
    public event Action<TrafficCar, Removal>? Removing;

    /// <summary>Cars taken off because they were stuck.</summary>
    public int StuckRemovals { get; private set; }

    /// <summary>Where the bus is as of the last step (the walkers and the tools read it).</summary>
    public bool BusKnown => BusWatch.Known;
    public Vector3 BusPosition => BusWatch.Position;
    public Vector3 BusForward => BusWatch.Forward;

    /// <summary>The bus's speed over the ground, m/s.</summary>
    public float BusSpeed => new Vector2(BusWatch.Velocity.X, BusWatch.Velocity.Z).Length();

    /// <summary>Cars on the roads now.</summary>
    public IReadOnlyList<TrafficCar> Active => ActiveCars;

    /// <summary>Seconds of traffic time (the lights run on it).</summary>
    public float Clock { get; private set; }

    // The parts, and what they share: the cars on the roads and the one sequence of draws (kept in
    // the order the parts make them, so a seed gives the same streets).
    internal BusWatch BusWatch { get; }
    internal TrafficDriving Driving { get; }
    internal TrafficKnocks Knocks { get; }
    internal TrafficSpawner Spawner { get; }
    internal List<TrafficCar> ActiveCars { get; } = new(64);
    internal Random Random { get; private set; } = new(7);

    private float _settingsAt = 1f;

    /// <summary>
    /// Whether the bus or a car is on the crossing, or so near it that someone stepping out now
    /// would walk into its way: the ground each covers before it could stop in comfort counts, and
    /// so does a car that has taken a way through the junction over the crossing. A bus or car
    /// standing short of it (at its stop line) leaves it free.
    /// </summary>
    public bool AnythingOn(Crossing c)
    {
        const float margin = 0.3f;
        var bus = BusWatch;
        if (bus.Known && Near(c, bus.Position, bus.Forward, bus.Velocity, BusSize.X / 2, BusSize.Y / 2, margin)) return true;
        for (var k = 0; k < c.Exits.Count; k++)
        {
            var exit = c.Exits[k];
            for (var i = 0; i < exit.In.Count; i++)
                if (exit.In[i].Reserved > 0) return true;
        }
        var active = ActiveCars;
        for (var i = 0; i < active.Count; i++)
        {
            var car = active[i];
            if (Vector3.DistanceSquared(car.Position, c.Centre) > 50f * 50f) continue;
            var velocity = car.State == CarState.Knocked ? car.Body.Velocity : car.Heading * car.Speed;
            if (Near(c, car.Position, Footprints.Flat(car.Heading), velocity, car.Half, car.Width / 2, margin)) return true;
        }
        return false;
    }

    /// <summary>Whether a footprint, stretched the way it moves by what it needs to stop in comfort, lies on the crossing.</summary>
    private static bool Near(Crossing c, Vector3 at, Vector3 forward, Vector3 velocity, float halfLength, float halfWidth, float margin)
    {
        velocity.Y = 0;
        var speed = velocity.Length();
        var reach = speed * speed / (2 * 3f) + speed * 0.5f;
        var ahead = Vector3.Dot(velocity, forward) >= 0 ? 1f : -1f;
        var centre = at + forward * (ahead * reach / 2);
        return Footprints.Overlap(c.Centre, c.Along, c.Depth / 2 + margin, c.Width / 2, centre, forward, halfLength + reach / 2, halfWidth);
    }

    /// <summary>
    /// The nearest car, red light or occupied crossing along the bus's way within
    /// <paramref name="range"/> metres of its front. Knocked cars are left out (the bus pushes them
    /// aside), and so, with <paramref name="passWaiting"/>, are cars that stand waiting for the bus itself.
    /// </summary>
    public WayAhead ClearWay(IWayAhead way, float range, bool passWaiting = false) => BusWatch.ClearWay(way, range, passWaiting);

    /// <summary>Whether a thing of about that size there could show in the picture (buildings and the haze counted), as the engine's <see cref="GameEngine.Eye"/> saw it.</summary>
    public bool InView(Vector3 p, float radius) => Spawner.InView(p, radius);

    /// <summary>Whether any part of the car could show in the picture, as the engine's eye saw it.</summary>
    public bool InView(TrafficCar car) => Spawner.InView(car);

    /// <summary>Put a car of the pool on <paramref name="lane"/> at <paramref name="along"/> metres now, with a speed (tests, tools); null when none is free.</summary>
    public TrafficCar? PlaceCar(Lane lane, float along, float speed = 0, CarKind? kind = null) => Spawner.PlaceCar(lane, along, speed, kind);

    /// <summary>Take every car off the roads.</summary>
    public void Clear() => Spawner.Clear();

    /// <summary>Whether the streets have been filled (on the first frame that knows the bus, or by a car placed).</summary>
    internal bool Filled => Spawner.Filled;

    internal void OnSpawned(TrafficCar car) => Spawned?.Invoke(car);
    internal void OnKnocked(TrafficCar car, float closing) => Knocked?.Invoke(car, closing);
    internal void OnRanRedLight(JunctionSignal signal) => RanRedLight?.Invoke(signal);

    internal void OnRemoving(TrafficCar car, Removal why)
    {
        if (why == Removal.Stuck) StuckRemovals++;
        Removing?.Invoke(car, why);
    }

    protected override void OnStart()
    {
        Random = new Random(Seed);
        for (var i = 0; i < Pool.Count; i++)
        {
            Pool[i].Slot = i;
            Spawner.Park(Pool[i], Removal.Cleared);
        }
    }

    protected override void OnPhysicsStep()
    {
        var dt = Engine.Time.FixedDeltaTime;
        Clock += dt;
        if (FollowSettings && Clock >= _settingsAt)
        {
            // The settings card may have changed how busy the streets are: the pool follows out of sight.
            _settingsAt = Clock + 1f;
            Wanted = Profile.CarsAt(Settings.SettingsService.Of(Engine).Traffic);
        }
        BusWatch.Read(dt);
        if (!Spawner.Filled) return;
        BusWatch.ClearWhereSet();
        BusWatch.WatchJunctions();
        for (var i = 0; i < Signals.Count; i++) Signals[i].Step(dt, BusWatch.CallFor(Signals[i]));

        Driving.GatherLoose();
        var active = ActiveCars;
        for (var i = 0; i < active.Count; i++)
        {
            var car = active[i];
            switch (car.State)
            {
                case CarState.Driving: Driving.Drive(car, dt); break;
                case CarState.Knocked: Knocks.Loose(car, dt); break;
                case CarState.Returning: TrafficKnocks.Return(car, dt); break;
            }
        }
        Knocks.Test(dt);
        Spawner.Recycle();
        Spawner.Populate(Profile.TopUp, initial: false);
    }

    protected override void OnLateFrame()
    {
        if (Spawner.Filled)
        {
            // The bus set down since the step: nothing stands where it now is when the frame is drawn.
            BusWatch.ClearWhereSet();
            return;
        }
        BusWatch.Read(0);
        if (!BusWatch.Known) return;
        // Before the first frame is drawn nobody sees them arrive: fill the streets all round.
        Spawner.Fill();
    }
}
