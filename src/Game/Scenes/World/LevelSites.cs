using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;
using BusMission.Game.Content;
using BusMission.Game.Mission;
using BusMission.Game.World;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// Places the sixteen levels of a mode on a built map: start marks, stop marks, pick-up points
/// (trigger boxes on the road, each in its mission group) and drop points with their stopping
/// places, the glowing stop boxes and goal beams, and a bus shelter at every stop (its name shown
/// while a level that stops there is played).
/// </summary>
public static class LevelSites
{
    /// <summary>From the lane centre towards the kerb, where the bus stands at a stop.</summary>
    public const float StopShift = 0.8f;

    /// <summary>
    /// A pick-up's trigger starts this far ahead of the stop mark and reaches this much farther:
    /// a bus of 10 to 13.5 m meets it with its middle at most a few metres short of the mark.
    /// </summary>
    public const float PickReach = 3.5f, PickDepth = 6f;

    /// <summary>
    /// The levels' places; the shelters' ground goes into <paramref name="nav"/> (when given), still to
    /// be built. With <paramref name="namesFor"/> only that level's stops get their name boards (the
    /// level the scene is built to play), not every level's.
    /// </summary>
    public static List<LevelSite> Build(Scene scene, WorldMap world, LevelTable table, SceneObject missionRoot, SceneObject levelsRoot, SceneObject dropsRoot,
        NavMeshBuilder? nav = null, int? namesFor = null)
    {
        var sites = new List<LevelSite>();
        var shelters = scene.CreateObject("Shelters");
        var placed = new List<(Vector3 At, SceneObject Shelter, float Side)>();
        var marks = scene.CreateObject("Marks");
        foreach (var level in table.Levels)
        {
            var n = level.Index;
            var start = world.Resolve(level.Start);
            var pick = world.Resolve(level.Pickup, StopShift);
            var drop = world.Resolve(level.Drop, StopShift);

            var startMark = scene.CreateObject(n == 0 ? "StartPoint" : $"StartPoint{n}", marks);
            startMark.Transform.SetPositionAndRotation(start.Position, start.Rotation);
            var stopMark = scene.CreateObject(n == 0 ? "position" : $"position{n}", marks);
            stopMark.Transform.SetPositionAndRotation(pick.Position, pick.Rotation);

            var group = scene.CreateObject($"Mission{n}", missionRoot);
            group.SetActive(false);
            var pickPoint = Goal(scene, group, $"PickPoint{n}", pick, stopInside: false);

            var dropPoint = Goal(scene, dropsRoot, $"DropPoint{n}", drop, stopInside: true);
            dropPoint.SetActive(false);
            var dropStop = scene.CreateObject("postion", dropPoint);
            dropStop.Transform.SetPositionAndRotation(drop.Position, drop.Rotation);

            var levelObject = scene.CreateObject($"Level{n}", levelsRoot);
            levelObject.SetActive(false);
            // The start mark shows as a faint arrow on the road.
            var arrow = Shapes.Add(scene, levelObject, "StartArrow", MeshShape.Box, start.Position + new Vector3(0, 0.02f, 0), new Vector3(1.2f, 0.02f, 5f),
                new Color(255, 255, 255, 120), localRotation: start.Rotation);
            arrow.Unlit = true;

            foreach (var stop in new[] { pick, drop })
            {
                var kerb = stop.Position + stop.Right * (world.KerbOffset - StopShift);
                var shelterAt = ClearOfStreets(world, stop, kerb + stop.Right * (world.PavementWidth * 0.55f) + new Vector3(0, 0.15f, 0) - stop.Direction * 1.5f);
                var near = placed.FindIndex(p => Vector3.Distance(p.At, shelterAt) < 6);
                if (near < 0)
                {
                    placed.Add((shelterAt, WorldKit.Shelter(scene, shelters, shelterAt, stop.Direction, -stop.Right), WorldKit.SideToRoad(stop.Direction, -stop.Right)));
                    near = placed.Count - 1;
                    // People strolling by go round it (its roof and glass, a little to spare).
                    nav?.AddRectangle(shelterAt with { Y = 0 }, new Vector2(2.1f, 4.6f), MathF.Atan2(-stop.Direction.X, -stop.Direction.Z) * 180f / MathF.PI, NavAreas.Blocked);
                }
                // The stop's name on its shelter while its level is played (drawn in full detail).
                if (namesFor is null || namesFor == n) StreetKit.StopName(scene, levelObject, placed[near].Shelter, placed[near].Side, world.NameOf(stop));
            }

            var kerbPick = pick.Position + pick.Right * (world.KerbOffset - StopShift + 0.9f);
            var walkers = n is 7 or 15 ? 3 : 2;
            var waiting = Enumerable.Range(0, walkers).Select(k => kerbPick + pick.Direction * (1.0f - 1.6f * k) + new Vector3(0, 0.15f, 0)).ToArray();
            var kerbDrop = drop.Position + drop.Right * (world.KerbOffset - StopShift + 0.6f);
            var alight = new[] { kerbDrop + drop.Direction * 2.5f, kerbDrop + drop.Direction * 1.2f };
            var away = new[] { kerbDrop + drop.Direction * 14f + drop.Right * 1.2f, kerbDrop - drop.Direction * 12f + drop.Right * 1.6f };

            sites.Add(new LevelSite
            {
                Index = n,
                StartMark = startMark,
                StopMark = stopMark,
                PickPoint = pickPoint,
                DropPoint = dropPoint,
                DropStop = dropStop,
                MissionGroup = group,
                LevelObject = levelObject,
                Start = start,
                Pickup = pick,
                Drop = drop,
                WaitingSpots = waiting,
                AlightSpots = alight,
                AlightDestinations = away,
            });
        }
        return sites;
    }

    /// <summary>
    /// The shelter's place moved along the kerb, a few metres at a time, until it stands clear of
    /// every street but the stop's own (the mouth of a side street beside the stop); it is solid.
    /// </summary>
    private static Vector3 ClearOfStreets(WorldMap world, RoadPose stop, Vector3 at)
    {
        const float reach = 2.6f; // half the shelter's length, and a little to spare
        bool Clear(Vector3 p) => world.Streets.All(s =>
            Distance(stop.Position, s.A, s.B) < s.Width / 2 || Distance(p, s.A, s.B) >= s.Width / 2 + reach);
        if (Clear(at)) return at;
        for (var k = 1; k <= 6; k++)
            foreach (var sense in new[] { -1f, 1f })
            {
                var p = at + stop.Direction * (sense * 3f * k);
                if (Clear(p)) return p;
            }
        return at;
    }

    private static float Distance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return (ap - ab * t).Length();
    }

    /// <summary>A goal: a trigger box over the lane, the glowing stop box and a tall beam, tagged "Target".</summary>
    private static SceneObject Goal(Scene scene, SceneObject parent, string name, RoadPose pose, bool stopInside)
    {
        var goal = scene.CreateObject(name, parent);
        goal.Tag = "Target";
        goal.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        // A pick-up catches the bus once its front reaches the far end of the stop box, when it is
        // nearly on its mark, so the pull-up onto the mark is short; a drop point is the length of the bus.
        goal.Add(stopInside
            ? new BoxCollider { IsTrigger = true, Size = new Vector3(4.5f, 4f, 14f), Center = new Vector3(0, 2f, 0) }
            : new BoxCollider { IsTrigger = true, Size = new Vector3(4.5f, 4f, PickDepth), Center = new Vector3(0, 2f, -PickReach - PickDepth / 2) });
        goal.Add(new RoadGoal { Pose = pose, StopInside = stopInside });
        var box = Shapes.Add(scene, goal, "StopBox", MeshShape.Box, new Vector3(0, 0.04f, 0), new Vector3(3.2f, 0.06f, 13f), new Color(255, 200, 61, 170));
        box.Unlit = true;
        var frame = Shapes.Add(scene, goal, "StopBoxEdge", MeshShape.Box, new Vector3(0, 0.35f, 0), new Vector3(3.4f, 0.7f, 13.2f), new Color(255, 200, 61, 60));
        frame.Unlit = true;
        var beam = Shapes.Add(scene, goal, "Beam", MeshShape.Cylinder, new Vector3(0, 40f, 0), new Vector3(2.4f, 80f, 2.4f), new Color(255, 214, 90, 80));
        beam.Unlit = true;
        goal.Add(new GoalMarker { Box = box, Beam = beam });
        return goal;
    }
}
