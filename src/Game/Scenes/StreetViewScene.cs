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

/// <summary>Where a mode's street view stands the bus: a road place of its map.</summary>
public sealed record StreetView(string Scene, LevelTable.RoadPlace At);

/// <summary>
/// Hidden scenes for looking at a mode's streets through a camera of their own, one per mode that
/// names a <see cref="GameMode.StreetView"/>; not part of the game's flow. Where the streets have
/// lights the bus waits at the red at the end of its street with the cross traffic going by (the
/// city's "CityStreets"); on an open road it drives on with the camera beside it (the highway's
/// "HighwayStreets", by a town).
/// </summary>
public static class StreetViewScene
{
    public const string City = "CityStreets";
    public const string Highway = "HighwayStreets";

    /// <summary>What a street view holds, for a tool that drives or watches it.</summary>
    public sealed record View(WorldMap World, BusRig Rig, Traffic.TrafficSystem? Traffic);

    public static View Build(Scene scene, GameMode mode)
    {
        var view = mode.StreetView ?? throw new ArgumentException($"the {mode.Title} mode has no street view", nameof(mode));
        var table = mode.Levels();
        var nav = new NavMeshBuilder();
        var world = mode.World.Build(scene, table.Map, nav);
        StreetDressing.Build(scene, world, StreetDressing.PlacesOf(world, table), nav);
        var waits = mode.Traffic.Lights;

        RoadPose stand;
        if (waits)
        {
            // Waiting at the stop line at the end of the street.
            var at = world.Resolve(view.At);
            var len = world.Roads.LengthOf(world.Roads.EdgeOf(at.From, at.To));
            stand = world.Roads.Pose(at.From, at.To, (len - 9.7f - 6.4f) / len);
        }
        else stand = world.Resolve(view.At);

        var rig = BusBuilder.Build(scene, BusCatalog.All, 0, stand.Position, stand.Rotation);
        rig.ShowModel(0);
        rig.Driver.Enabled = false;
        if (!waits) rig.Controller.SetInput(new DriveInput(0.6f, 0, 0));

        var traffic = TrafficBuilder.Build(scene, world, rig, nav, mode.Traffic);
        scene.Engine.Navigation.Mesh = nav.Build();
        if (traffic is not null && waits)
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
        if (waits)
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
