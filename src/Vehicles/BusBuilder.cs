using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Audio;
using BusMission.Engine.Physics;

namespace BusMission.Vehicles;

/// <summary>
/// Builds the player bus into a scene. The root carries the rigid body, the controller, the
/// player's driver and the presentation; its children, in this order:
///
///   0  "RouteStart" — front of the bus near the ground (the route line starts here)
///        0 "Chassis" → 0 "Frame" → 0 "Axle", 1 "RearDoor" (animator with "close" + door animation)
///   1-4  the four bus models by bus index, all inactive (the game shows one by the "Bus" key)
///   5  "Pick" — the bus's one solid box (its front corners cut off), tagged "Pick"
///   6-9  "CDP0" … "CDP3" — door targets by bus index, tagged "CDP"
///   10 "Door" — tagged "Door": animator (disabled) with the flag "close" + door animation
///   11 "EngineSound", 12 "Effects", 13 "IndicatorSound" — audio sources
///
/// So the first child of the bus is both the start of the route line and the head of the
/// chain child 0 → 0 → 0 → 1 that some arrivals take to reach a door animator.
/// </summary>
public static class BusBuilder
{
    public const string PickTag = "Pick";
    public const string DoorTargetTag = "CDP";
    public const string DoorTag = "Door";

    /// <summary>How much of each front corner the solid box cuts away at 45°, m.</summary>
    public const float CornerCut = 0.4f;

    /// <summary>
    /// The player bus with all the models of <paramref name="catalog"/>; size, mass and engine come
    /// from entry <paramref name="physicsIndex"/> (entry 0 when out of range).
    /// </summary>
    public static BusRig Build(Scene scene, IReadOnlyList<BusSpec> catalog, int physicsIndex, Vector3 position, Quaternion rotation, string name = "PlayerBus")
    {
        if (catalog.Count == 0) throw new ArgumentException("the bus catalogue is empty", nameof(catalog));
        var spec = physicsIndex >= 0 && physicsIndex < catalog.Count ? catalog[physicsIndex] : catalog[0];

        var root = scene.CreateObject(name);
        root.Tag = "Player";
        root.Transform.SetPositionAndRotation(position, rotation);
        var body = root.AddComponent<RigidBody>();
        body.Mass = spec.Mass;
        body.CenterOfMass = BusController.CenterOfMass;
        // The tyres hold the road; the hull only rubs walls, and slides along them.
        body.Friction = 0f;
        var controller = root.AddComponent<BusController>();
        controller.Spec = spec;
        controller.Body = body;
        var driver = root.Add(new PlayerDriver { Bus = controller });
        var presentation = root.Add(new BusPresentation { Bus = controller });

        // 0: route start, and the chain down to the rear door animator.
        var routeStart = scene.CreateObject("RouteStart", root);
        routeStart.Transform.LocalPosition = new Vector3(0, 0.2f, -spec.Length / 2f - 0.3f);
        var chassis = scene.CreateObject("Chassis", routeStart);
        chassis.Transform.LocalPosition = new Vector3(0, -0.2f, spec.Length / 2f + 0.3f);
        var frame = scene.CreateObject("Frame", chassis);
        frame.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        scene.CreateObject("Axle", frame);
        var rearDoor = scene.CreateObject("RearDoor", frame);
        var rearAnimator = rearDoor.AddComponent<Animator>();
        rearAnimator.Enabled = false;
        rearDoor.AddComponent<DoorAnimation>();

        // 1-4: the models.
        var models = new SceneObject[catalog.Count];
        for (var i = 0; i < catalog.Count; i++)
        {
            models[i] = BusLooks.BuildModel(scene, root, catalog[i]);
            models[i].SetActive(false);
        }

        // 5: the solid box.
        var pick = scene.CreateObject("Pick", root);
        pick.Tag = PickTag;
        var box = pick.AddComponent<BoxCollider>();
        const float clearance = 0.38f;
        box.Size = new Vector3(spec.Width, spec.Height - clearance, spec.Length);
        box.Center = new Vector3(0, clearance + (spec.Height - clearance) / 2f, 0);
        // Its front corners rounded off where it meets the world (triggers hear the whole box), so
        // a post met by a corner glances off instead of stopping the bus dead.
        box.FrontCornerCut = CornerCut;

        // 6-9: door targets of each model.
        var targets = new SceneObject[catalog.Count];
        for (var i = 0; i < catalog.Count; i++)
        {
            var t = scene.CreateObject("CDP" + i, root);
            t.Tag = DoorTargetTag;
            t.Transform.LocalPosition = BusLooks.DoorTarget(catalog[i]);
            targets[i] = t;
        }

        // 10: the door.
        var door = scene.CreateObject("Door", root);
        door.Tag = DoorTag;
        door.Transform.LocalPosition = new Vector3(spec.Width / 2f, 1f, BusLooks.DoorZ(spec));
        var doorAnimator = door.AddComponent<Animator>();
        doorAnimator.Enabled = false;
        door.AddComponent<DoorAnimation>();

        // 11-12: sounds, in the world: the engine at the back, the rest (horn, brakes, door) by the door.
        // Near distances reach the chase camera, so driving hears the bus at nearly its own level.
        var engineObject = scene.CreateObject("EngineSound", root);
        engineObject.Transform.LocalPosition = new Vector3(0, 1f, spec.Length / 2f - 1.2f);
        var engineSound = engineObject.AddComponent<AudioSource>();
        engineSound.Loop = true;
        engineSound.Volume = 0.4f;
        engineSound.Spatial = true;
        engineSound.NearDistance = 12f;
        var effectsObject = scene.CreateObject("Effects", root);
        effectsObject.Transform.LocalPosition = new Vector3(spec.Width / 2f, 1.2f, BusLooks.DoorZ(spec));
        var effects = effectsObject.AddComponent<AudioSource>();
        effects.Spatial = true;
        effects.NearDistance = 14f;
        var tickObject = scene.CreateObject("IndicatorSound", root);
        tickObject.Transform.LocalPosition = new Vector3(-spec.Width / 2f + 0.6f, 1.8f, -spec.Length / 2f + 1.2f);
        var tick = tickObject.AddComponent<AudioSource>();
        tick.Loop = true;
        tick.Spatial = true;
        tick.NearDistance = 10f;
        tick.Trim = 0.45f;
        presentation.EngineSound = engineSound;
        presentation.EffectsSound = effects;
        presentation.IndicatorSound = tick;

        return new BusRig
        {
            Root = root,
            Body = body,
            Controller = controller,
            Driver = driver,
            Presentation = presentation,
            RouteStart = routeStart,
            RearDoor = rearDoor,
            RearDoorAnimator = rearAnimator,
            Models = models,
            Pick = pick,
            PickCollider = box,
            DoorTargets = targets,
            Door = door,
            DoorAnimator = doorAnimator,
        };
    }
}
