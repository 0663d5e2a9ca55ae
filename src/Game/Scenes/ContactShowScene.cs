using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Engine.Rendering;
using BusMission.Game.Content;
using BusMission.Game.Frontend.Menu;
using BusMission.Game.Scenes.World;
using BusMission.Game.Traffic;
using BusMission.Vehicles;

namespace BusMission.Game.Scenes;

/// <summary>
/// Hidden scenes for looking at the bus meeting things in the city, from a camera beside it; not
/// part of the game's flow. In "KnockShow" the bus runs at 30 km/h into a van standing in its
/// lane; in "PoleShow" it drives along a pavement whose lamp post its front corner clips. A
/// screenshot a little after the meeting (`--seconds 2`) shows it.
/// </summary>
public static class ContactShowScene
{
    public const string Knock = "KnockShow", Pole = "PoleShow";

    public static void Build(Scene scene, bool pole)
    {
        var mode = GameMode.City;
        var table = mode.Levels();
        var nav = new NavMeshBuilder();
        var world = mode.World.Build(scene, table.Map, nav);
        var rig = BusBuilder.Build(scene, BusCatalog.All, 0, Vector3.Zero, Quaternion.Identity);
        rig.ShowModel(0);
        rig.Driver.Enabled = false;
        var traffic = TrafficBuilder.Build(scene, world, rig, nav, mode.Traffic);
        scene.Engine.Navigation.Mesh = nav.Build();
        var cam = scene.CreateObject("ShowCamera");
        var camera = cam.AddComponent<Camera>();
        camera.Depth = 10;
        camera.FieldOfView = 50;
        cam.Add(new Stage { Rig = rig, Traffic = traffic, Pole = pole });
    }

    /// <summary>Sets the meeting up on the first frame (the traffic fills the streets on it) and drives the bus into it.</summary>
    private sealed class Stage : Component
    {
        public BusRig? Rig;
        public TrafficSystem? Traffic;
        public bool Pole;
        private int _frame;
        private Vector3 _eye, _look;

        protected override void OnFrame()
        {
            if (Rig is null) return;
            if (_frame++ == 1) Set(Rig);
            Rig.Controller.SetInput(new DriveInput(Pole ? 1f : 0.4f, 0, 0));
            Transform.Position = _eye;
            Transform.Rotation = CameraDrift.LookRotation(_look - _eye);
        }

        private void Set(BusRig rig)
        {
            Vector3 at, dir, meet, road;
            if (Pole && FindLamp(out var lamp, out var way, out var side))
            {
                // On the pavement, the lamp post a fifth of a metre inside the line of the bus's side.
                dir = -way;
                at = lamp + way * 16f + side * (rig.Controller.Spec.Width / 2 - 0.2f);
                meet = lamp;
                // The post stands on the kerb's side of the bus: the road lies that way.
                road = -side;
            }
            else
            {
                var lane = Traffic!.Network.LaneOf(Traffic.Network.Roads.EdgeOf(6 * 9 + 1, 6 * 9 + 2));
                Traffic.FollowSettings = false;
                Traffic.Wanted = 0;
                Traffic.BusPriority = false;
                Traffic.Clear();
                foreach (var s in Traffic.Signals) if (s.Node == lane.To) s.Restart(lane.SignalGroup ^ 1);
                var van = Traffic.PlaceCar(lane, lane.StopAt - 3, kind: CarKind.Van)!;
                dir = lane.Direction;
                at = lane.PointAt(van.S - van.Half - 6 - rig.Controller.Spec.Length / 2);
                meet = van.Position;
                road = -lane.Right;
            }
            rig.Body.Place(at + new Vector3(0, 0.05f, 0), Game.World.RoadPose.Facing(dir));
            rig.Body.Velocity = dir * (30 / 3.6f);
            // Ahead and out over the road, looking back at the meeting and the bus coming on.
            _eye = meet + dir * (Pole ? 9f : 12f) + road * (Pole ? 8f : 11f) + new Vector3(0, 5.5f, 0);
            _look = meet - dir * 3f + new Vector3(0, 1f, 0);
        }

        /// <summary>A lamp post on a block's pavement with 30 m of paving clear before it along its strip.</summary>
        private bool FindLamp(out Vector3 foot, out Vector3 way, out Vector3 side)
        {
            foreach (var m in Engine.Scenes.FindAll<MeshRenderer>())
            {
                if (m.Object.Name != "LampPole") continue;
                foot = m.Transform.Position with { Y = 0.15f };
                foreach (var along in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                {
                    var paved = true;
                    for (var k = 1; k <= 6 && paved; k++)
                        paved = Engine.Physics.Raycast(foot + along * (k * 5f) + Vector3.UnitY, -Vector3.UnitY, 2f, out var g) && g.Collider?.Object.Name == "Pavement";
                    if (!paved) continue;
                    way = along;
                    side = Vector3.Cross(along, Vector3.UnitY);
                    if (!Engine.Physics.Raycast(foot + way * 16f + side * 2.2f + Vector3.UnitY, -Vector3.UnitY, 2f, out var edge) || edge.Collider?.Object.Name != "Pavement") side = -side;
                    return true;
                }
            }
            foot = way = side = Vector3.Zero;
            return false;
        }
    }
}
