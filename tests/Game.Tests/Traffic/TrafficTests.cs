/*
 * Checks the traffic as a whole: cars behind the bus and at lights, cars beside the mission's
 * marks, the traffic setting, and long runs with pedestrians. The short tests clear a scene, place
 * a car or two at a known spot and look at the result after some seconds. The long ones, marked
 * Slow, leave the autopilot driving in busy traffic and sample the world as it runs, gathering
 * faults as text so that a failure names the car, the walker or the moment. Handlers on Knocked
 * and Spawned are attached after the scene has started, so they report only what happens from then
 * on.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Rendering;
using BusMission.Game.Mission;
using BusMission.Game.Traffic;
using BusMission.Testing;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Traffic;

[Collection("Scenes")]
public class TrafficTests
{
    [Fact]
    public void A_car_stops_behind_a_standing_bus_and_goes_on_when_it_moves()
    {
        var s = Streets.Start().Empty();
        var lane = s.CityLane((4, 1), (4, 2));
        s.PlaceBus(lane, 50);
        var car = s.Traffic.PlaceCar(lane, lane.Start + 8, speed: 10, kind: CarKind.Car)!;
        var knocks = 0;
        s.Traffic.Knocked += (_, _) => knocks++;

        s.Seconds(8);
        Assert.Equal(CarState.Driving, car.State);
        Assert.True(car.Speed < 0.1f, $"still moving at {car.Speed} m/s");
        Assert.Equal(TrafficCar.Limit.Bus, car.LimitedBy);
        // S is the car's centre along the lane, so S plus Half is its front bumper. The gap runs
        // from there to the bus's rear.
        var gap = s.BusRear(lane) - (car.S + car.Half);
        Assert.InRange(gap, 0.5f, 6f);

        var waitedAt = car.S;
        s.Bus.SetInput(new DriveInput(0.7f, 0, 0));
        s.Seconds(8);
        Assert.True(car.S > waitedAt + 8 && car.Speed > 1f, $"the car moved {car.S - waitedAt:0.0} m after the bus and goes at {car.Speed:0.0} m/s");
        Assert.True(s.BusRear(lane) - (car.S + car.Half) > 1f, "the car closed in on the bus");
        Assert.Equal(0, knocks);
    }

    [Fact]
    public void A_car_stops_at_red_and_goes_on_green()
    {
        var s = Streets.Start().Empty();
        // The bus well out of the way, so it calls no light.
        s.PlaceBus(s.CityLane((1, 1), (1, 2)), 40);
        var lane = s.CityLane((4, 5), (4, 6));
        var signal = lane.Signal!;
        // The groups are 0 and 1, and ^ 1 swaps them. Restarting with the other street's group
        // gives that street the green and leaves this lane at red.
        signal.Restart(lane.SignalGroup ^ 1);
        var car = s.Traffic.PlaceCar(lane, lane.StopAt - 45, speed: 9, kind: CarKind.Car)!;

        s.Seconds(12);
        // Checked before the car: had the light changed within the 12 seconds, a car on its way
        // would prove nothing about stopping at red.
        Assert.Equal(SignalLight.Red, signal.LightFor(lane.SignalGroup));
        Assert.True(car.Speed < 0.1f, $"still moving at {car.Speed} m/s");
        Assert.Equal(lane, car.Lane);
        Assert.Null(car.Connector);
        // The front may rest up to 3 m short of the line, with 5 cm allowed over it for rounding.
        Assert.InRange(car.S + car.Half, lane.StopAt - 3f, lane.StopAt + 0.05f);

        Assert.True(s.Engine.RunUntil(() => signal.LightFor(lane.SignalGroup) == SignalLight.Green, 60 * 30), "the light never turned green");
        s.Seconds(5);
        // A car has left once it is on a connector through the junction or already in another
        // lane; either will do, as the turn it takes is not fixed.
        Assert.True(car.Connector is not null || car.Lane != lane, $"still waiting: {car}");
    }

    [Fact]
    public void Traffic_is_unseen_by_the_mission_triggers()
    {
        var s = Streets.Start("Gameplay1", level: 0).Empty();
        var director = PickManager._Instance(s.Engine)!;
        var drop = director.Droppoints[0];
        var pick = director.PickPoints[0];
        drop.SetActive(true);
        // A car driven right through the live drop point, and one through the pick-up point.
        var dropLane = s.Traffic.Network.Nearest(drop.Transform.Position, drop.Transform.Forward).Lane;
        var pickLane = s.Traffic.Network.Nearest(pick.Transform.Position, pick.Transform.Forward).Lane;
        // Projecting the offset from the lane's origin onto its direction gives the mark's
        // distance along the lane, the measure PlaceCar takes.
        var along = Vector3.Dot(drop.Transform.Position - dropLane.Origin, dropLane.Direction);
        // The car starts 25 m before the mark, but no nearer the lane's beginning than 3 m. With
        // Start at 0, a mark at 60 gives 35, and one at 10 gives 3. At 8 m/s, eight seconds are
        // enough to cover the 25 m and drive on through.
        s.Traffic.PlaceCar(dropLane, MathF.Max(dropLane.Start + 3, along - 25), speed: 8);
        along = Vector3.Dot(pick.Transform.Position - pickLane.Origin, pickLane.Direction);
        s.Traffic.PlaceCar(pickLane, MathF.Max(pickLane.Start + 3, along - 25), speed: 8);
        s.Seconds(8);

        Assert.DoesNotContain(s.Traffic.Active, c => c.State != CarState.Driving);
        // The text has to match the log line letter for letter, so keep its spelling.
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains("NO Collion", StringComparison.Ordinal));
        Assert.False(s.Engine.Scenes.FindFirst<BusMission.Game.Hud.MissionHud>()!.CompletePanel!.ActiveSelf);
        Assert.True(s.Bus.IsFrozen == false && pick.ActiveInHierarchy, "the arrival ran");
        // Looks through the whole pool and not just the cars in use, since a parked car can be
        // brought out later with whatever tags it carries.
        Assert.DoesNotContain(s.Traffic.Pool, car => Tags(car.Root));
    }

    /// <summary>
    /// Searches the object and then its children, depth first, and stops at the first mission tag.
    /// Tags are compared exactly, upper and lower case included.
    /// </summary>
    private static bool Tags(SceneObject o)
    {
        string[] mission = { "NPC", "Pick", "pass", "Target", "CDP" };
        if (mission.Contains(o.Tag)) return true;
        foreach (var child in o.Transform.Children)
            if (Tags(child.Object)) return true;
        return false;
    }

    [Fact]
    public void A_car_where_the_bus_is_set_down_is_taken_away_first()
    {
        var s = Streets.Start("Gameplay1", level: 0).Empty();
        var director = PickManager._Instance(s.Engine)!;
        var stop = director.position[0];
        var (lane, along, _) = s.Traffic.Network.Nearest(stop.Transform.Position, stop.Transform.Forward);
        // Put at the very spot where the bus is about to be set down, so the two would collide if
        // the car stayed.
        var car = s.Traffic.PlaceCar(lane, along)!;
        var knocks = 0;
        s.Traffic.Knocked += (_, _) => knocks++;

        director.banktrig();
        // One step only: the car has to be gone at once, before a collision can push the bus off
        // its mark. The second that follows would bring out a late knock.
        s.Engine.Step(1f / 60);
        Assert.Equal(CarState.Parked, car.State);
        s.Seconds(1);
        Assert.Equal(0, knocks);
        Assert.True(Vector3.Distance(s.Bus.Transform.Position, stop.Transform.Position) < 0.5f, "the bus moved off its stop mark");
    }

    [Theory]
    [InlineData("Gameplay1")]
    [InlineData("Gameplay2")]
    public void Cars_keep_clear_of_the_level_marks_when_the_level_starts(string scene)
    {
        var s = Streets.Start(scene, TrafficDensity.Busy, level: 3);
        // Half the wanted number, rounded down, is enough: 25 wanted cars ask for 12. Without this
        // floor an empty street would pass the distance check below.
        Assert.True(s.Traffic.Active.Count >= GameModes.Shipped.OfScene(scene)!.Traffic.CarsAt(TrafficDensity.Busy) / 2, $"only {s.Traffic.Active.Count} cars");
        foreach (var car in s.Traffic.Active)
            Assert.True(Vector3.Distance(car.Position, s.Bus.Transform.Position) > 20f, $"{car} next to the bus");
    }

    [Fact]
    public void With_the_traffic_off_the_world_is_as_empty_as_ever()
    {
        var options = new GameOptions { StartScene = "Gameplay1", Level = 0, Headless = true, Traffic = TrafficDensity.Off };
        var engine = TestGame.Start(options, new Engine.Storage.MemoryStore(), frames: 3);
        Assert.Null(engine.Scenes.FindFirst<TrafficSystem>());
        Assert.DoesNotContain(engine.Scenes.Active.Objects, o => o.Name is "Traffic" or "TrafficPool" or "SignalHead" || o.Name.StartsWith("TrafficCar", StringComparison.Ordinal));
    }

    [Fact]
    public void The_traffic_setting_is_followed_without_leaving_the_level()
    {
        var s = Streets.Start(density: TrafficDensity.Normal);
        var settings = BusMission.Game.Settings.SettingsService.Of(s.Engine);
        // Cleared first, so that the stored setting changed below decides the density.
        settings.TrafficOverride = null;
        settings.Update(x => x.Traffic = TrafficDensity.Light);
        s.Seconds(2);
        // Wanted is the number aimed at, not the cars now on the road, so the test need not wait
        // for cars to come or go.
        Assert.Equal(TrafficProfile.City.CarsAt(TrafficDensity.Light), s.Traffic.Wanted);
        settings.Update(x => x.Traffic = TrafficDensity.Busy);
        s.Seconds(2);
        Assert.Equal(TrafficProfile.City.CarsAt(TrafficDensity.Busy), s.Traffic.Wanted);
    }
}

/// <summary>Long runs in busy traffic with the autopilot at the wheel.</summary>
[Collection("Scenes")]
[Trait("Category", "Slow")]
public class TrafficRunTests
{
    [Theory]
    [InlineData("Gameplay1", 6)]
    [InlineData("Gameplay2", 7)]
    public void No_two_cars_overlap_and_none_drives_into_the_bus_over_a_long_run(string scene, int level)
    {
        var s = Streets.Start(scene, TrafficDensity.Busy, level: level, autoplay: true);
        var worst = "";
        for (var f = 0; f < 60 * 150; f++)
        {
            s.Engine.Step(1f / 60);
            // Looks ten times a second, as comparing each pair of cars on each step would be slow.
            if (f % 6 != 0) continue;
            var cars = s.Traffic.Active;
            for (var i = 0; i < cars.Count; i++)
            {
                var a = cars[i];
                for (var j = i + 1; j < cars.Count; j++)
                {
                    var b = cars[j];
                    // Each half size is cut by 0.15 m, so two cars nose to tail must be 0.3 m into
                    // each other before it counts. Mere touching passes.
                    if (Overlap(a, b, 0.15f)) worst = $"{a} and {b} at {s.Engine.Time.SceneTime:0.0} s";
                }
                var bus = s.Bus.Transform;
                // Only a car in the Driving state is held to this. Both footprints lose 0.2 m on
                // each side, so a light brush is let through.
                if (a.State == CarState.Driving && Footprints.Overlap(bus.Position, Flat(bus.Forward), s.Bus.Spec.Length / 2 - 0.2f, s.Bus.Spec.Width / 2 - 0.2f,
                        a.Root.Transform.Position, Flat(a.Root.Transform.Forward), a.Half - 0.2f, a.Width / 2 - 0.2f))
                    worst = $"{a} in the bus at {s.Engine.Time.SceneTime:0.0} s";
            }
            // Asserted within the loop, so a run stops at the first sampled moment with an
            // overlap.
            Assert.True(worst.Length == 0, worst);
        }
        Assert.Empty(s.Log.Exceptions);
    }

    [Theory]
    [InlineData("Gameplay1", 9)]
    [InlineData("Gameplay2", 2)]
    public void Nothing_appears_in_view_of_the_camera(string scene, int level)
    {
        var s = Streets.Start(scene, TrafficDensity.Busy, level: level, autoplay: true);
        var walkers = s.Engine.Scenes.FindFirst<PavementWalkers>()!;
        var spawned = 0;
        var people = 0;
        var seen = new List<string>();
        s.Traffic.Spawned += car =>
        {
            spawned++;
            // The camera is fetched as the car appears, because its place at that moment decides
            // what could be seen.
            var cam = Camera.Drawing(s.Engine)!;
            if (Visible(s.Engine, cam, car.Position, car.Heading, car.Half, car.Width / 2, 1.6f))
                seen.Add($"{car} at {s.Engine.Time.SceneTime:0.0} s, {Vector3.Distance(cam.Transform.Position, car.Position):0} m away");
        };
        walkers.Spawned += w =>
        {
            people++;
            var cam = Camera.Drawing(s.Engine)!;
            // A walker is taken as a 0.6 m square set to the world's axes, so which way it faces
            // does not matter.
            if (Visible(s.Engine, cam, w.Position, Vector3.UnitZ, 0.3f, 0.3f, 1.8f))
                seen.Add($"{w} at {s.Engine.Time.SceneTime:0.0} s, {Vector3.Distance(cam.Transform.Position, w.Position):0} m away");
        };
        s.Seconds(120);
        // These floors keep the test from passing merely because hardly anything appeared.
        Assert.True(spawned > 10, $"only {spawned} cars appeared");
        Assert.True(people > 10, $"only {people} people appeared");
        Assert.Empty(seen);
    }

    /// <summary>
    /// Whether any corner of a footprint, at the ground or at its height, shows in a 16:9 picture:
    /// in the frame, not behind fixed scenery, and not so deep in the haze that it has gone.
    /// </summary>
    private static bool Visible(GameEngine engine, Camera cam, Vector3 at, Vector3 forward, float halfLength, float halfWidth, float height)
    {
        var canvas = new Vector2(1280, 720);
        var eye = cam.Transform.Position;
        // The level normal to forward. Its sign makes no difference, since both sides are tried.
        var right = new Vector3(-forward.Z, 0, forward.X);
        // Four corners at two heights make eight points, and one that shows is enough.
        foreach (var (along, side) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
            foreach (var up in new[] { 0.05f, height })
            {
                var p = at + forward * (halfLength * along) + right * (halfWidth * side) + new Vector3(0, up, 0);
                var d = Vector3.Distance(p, eye);
                // The fog shader's blend: past about 88 % nothing of the thing's colour is left to see.
                var x = Math.Clamp((d - 140f) / 620f, 0f, 1f);
                // A smooth step from 140 to 760 m: at 450 m x is 0.5 and the blend 0.5, so the
                // point still counts, while from about 626 m on it is skipped.
                if (x * x * (3 - 2 * x) > 0.88f) continue;
                if (cam.WorldToCanvas(p, canvas) is not { } q || q.X < 0 || q.X > canvas.X || q.Y < 0 || q.Y > canvas.Y) continue;
                // Only a collider with no body attached hides a point, so a vehicle that may drive
                // off is no cover. The hit must also lie over 0.5 m nearer than the point: with
                // the point 80 m away, a hit at 79.8 m does not hide it.
                if (engine.Physics.Raycast(eye, p - eye, d, out var hit) && hit.Collider?.AttachedBody is null && hit.Distance < d - 0.5f) continue;
                return true;
            }
        return false;
    }

    private static bool Overlap(TrafficCar a, TrafficCar b, float shrink) =>
        Footprints.Overlap(a.Root.Transform.Position, Flat(a.Root.Transform.Forward), a.Half - shrink, a.Width / 2 - shrink,
            b.Root.Transform.Position, Flat(b.Root.Transform.Forward), b.Half - shrink, b.Width / 2 - shrink);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return Vector3.Normalize(v);
    }
}

/// <summary>The people on the pavements, over a long run in a busy city.</summary>
[Collection("Scenes")]
[Trait("Category", "Slow")]
public class PavementWalkerTests
{
    [Fact]
    public void Walkers_cross_only_at_crossings_only_on_their_green_and_cars_wait_for_them()
    {
        var s = Streets.Start("Gameplay1", TrafficDensity.Busy, level: 4, autoplay: true);
        var walkers = s.Engine.Scenes.FindFirst<PavementWalkers>()!;
        var mesh = s.Engine.Navigation.Mesh!;
        var crossings = s.Traffic.Network.Crossings;
        var was = new Dictionary<Walker, int>();
        var crossed = 0;
        var faults = new List<string>();
        for (var f = 0; f < 60 * 120 && faults.Count == 0; f++)
        {
            s.Engine.Step(1f / 60);
            foreach (var w in walkers.Active)
            {
                var on = w.OnCrossing;
                was.TryGetValue(w, out var before);
                // Stored one higher, so that −1 for no crossing becomes 0, the same value
                // TryGetValue gives for a walker not seen before. Crossing 0 is kept as 1 and
                // stays distinct.
                was[w] = on + 1;
                // True only on the step a walker gets onto a crossing. The light is judged then
                // and not later, since someone already on the way may finish after it changes.
                if (on >= 0 && before == 0)
                {
                    crossed++;
                    var c = crossings[on];
                    if (c.Signal!.LightFor(c.CarGroup) != SignalLight.Red) faults.Add($"{w} stepped out with the cars on {c.Signal.LightFor(c.CarGroup)}");
                }
                if (on < 0 && w.Agent.IsActiveAndEnabled && mesh.AreaAt(w.Position) == Engine.Navigation.NavAreas.Road)
                    faults.Add($"{w} on the road off any crossing at {s.Engine.Time.SceneTime:0.0} s");
            }
            // No car drives over a crossing near anyone on it (it may cross the half they have left behind).
            foreach (var c in crossings)
            {
                if (c.Walkers == 0) continue;
                foreach (var car in s.Traffic.Active)
                {
                    // Standing or creeping cars below 0.5 m/s are left out, as are those whose
                    // footprint does not reach the crossing.
                    if (car.State != CarState.Driving || car.Speed < 0.5f || !Footprints.Overlap(c.Centre, c.Along, c.Depth / 2, c.Width / 2, car.Position, car.Heading, car.Half, car.Width / 2)) continue;
                    // Each person gets a 1.2 m square, so a near miss counts as well as a hit,
                    // while a car over the far half goes free.
                    foreach (var w in c.People)
                        if (Footprints.Overlap(w.Position, Vector3.UnitZ, 0.6f, 0.6f, car.Position, car.Heading, car.Half, car.Width / 2))
                            faults.Add($"{car} drove past {w} on crossing {c.Id}");
                }
            }
        }
        Assert.Empty(faults);
        // Multiplied before dividing, in whole numbers: 30 wanted walkers ask for 22.
        Assert.True(walkers.Active.Count >= TrafficProfile.City.WalkersAt(TrafficDensity.Busy) * 3 / 4, $"only {walkers.Active.Count} walkers out");
        Assert.True(crossed >= 5, $"only {crossed} crossings in two minutes");
        Assert.Empty(s.Log.Exceptions);
    }
}
