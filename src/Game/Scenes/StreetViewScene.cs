using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Engine.Rendering;
using BusMission.Game.Content;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Scenes.World;
using BusMission.Game.World;
using BusMission.Vehicles;

namespace BusMission.Game.Scenes;

/// <summary>
/// Hidden scenes for looking at the streets: the bus waiting at a city junction's red light with
/// the cross traffic going by ("CityStreets"), and the bus on the highway by a town ("HighwayStreets"),
/// each seen from a fixed camera. Not part of the game's flow.
/// </summary>
public static class StreetViewScene
{
    public const string City = "CityStreets";
    public const string Highway = "HighwayStreets";

    /// <summary>What a street view holds, for a tool that drives or watches it.</summary>
    public sealed record View(WorldMap World, BusRig Rig, Traffic.TrafficSystem? Traffic);

    public static View Build(Scene scene, GameMode mode)
    {
        var table = LevelLoader.Load(mode.LevelFile);
        var nav = new NavMeshBuilder();
        var city = table.Map.Grid is not null;
        var world = city ? CityWorld.Build(scene, table.Map, nav) : HighwayWorld.Build(scene, table.Map, nav);

        RoadPose stand;
        if (city)
        {
            // Waiting at the stop line of the junction (4, 4), coming from (4, 3).
            var at = world.Resolve(LevelTable.RoadPlace.OnGrid((4, 3), (4, 4), 0.5f));
            var len = world.Roads.LengthOf(world.Roads.EdgeOf(at.From, at.To));
            stand = world.Roads.Pose(at.From, at.To, (len - 9.7f - 6.4f) / len);
        }
        else stand = world.Resolve(LevelTable.RoadPlace.OnLoop(700));

        var rig = BusBuilder.Build(scene, BusCatalog.All, 0, stand.Position, stand.Rotation);
        rig.ShowModel(0);
        rig.Driver.Enabled = false;
        if (!city) rig.Controller.SetInput(new DriveInput(0.6f, 0, 0));

        var traffic = TrafficBuilder.Build(scene, world, rig, nav);
        scene.Engine.Navigation.Mesh = nav.Build();
        if (traffic is not null && city)
        {
            // Held at the red for the picture: this bus calls no early green.
            traffic.BusPriority = false;
            // Their street's green just begun: the bus waits out a whole red.
            var lane = traffic.Network.LaneOf(world.Roads.EdgeOf(stand.From, stand.To));
            foreach (var s in traffic.Signals)
                if (s.Node == stand.To) s.Restart(lane.SignalGroup ^ 1);
        }

        var cam = scene.CreateObject("StreetCamera");
        var camera = cam.AddComponent<Camera>();
        camera.Depth = 10;
        camera.FieldOfView = 55;
        if (city)
        {
            var eye = stand.Position - stand.Direction * 16f + stand.Right * -2.5f + new Vector3(0, 8.5f, 0);
            var look = stand.Position + stand.Direction * 24f + new Vector3(0, 0.5f, 0);
            cam.Transform.Position = eye;
            cam.Transform.Rotation = CameraDrift.LookRotation(look - eye);
        }
        else
        {
            cam.Add(new FollowFrom { Target = rig.Root, Offset = new Vector3(-9f, 7f, 22f), LookAhead = 30f });
        }
        return new View(world, rig, traffic);
    }

    /// <summary>Keeps the camera at a fixed place beside and behind its target, looking ahead of it.</summary>
    private sealed class FollowFrom : Component
    {
        public SceneObject? Target;
        public Vector3 Offset;
        public float LookAhead;

        protected override void OnLateFrame()
        {
            if (Target is null) return;
            // From the bus as it is drawn, so the view glides with it.
            var (pos, rot) = Engine.Poses.Pose(Target.Transform);
            var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
            var right = new Vector3(-fwd.Z, 0, fwd.X);
            var eye = pos + right * Offset.X + Vector3.UnitY * Offset.Y - fwd * Offset.Z;
            Transform.Position = eye;
            Transform.Rotation = CameraDrift.LookRotation(pos + fwd * LookAhead - eye);
        }
    }
}
