/*
 * Turns a seed into a jointed passenger figure under one root object. Create draws proportions and
 * colours from a seeded generator, builds hips, knees, body and shoulders as a tree of pivots, and
 * hangs the shapes from them. The pivot transforms then go to a WalkCycle on the root, beside the
 * agent, animator and trigger box. The same seed gives the same figure as long as the draws keep
 * their number and order.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Scenes;

/// <summary>
/// Builds passenger figures: a capsule torso, a sphere head and box limbs that swing from hip
/// and shoulder pivots, with a height and clothes picked from the seed. Each comes with a
/// navigation agent, an animator, a walk cycle, a shadow blob and a small trigger box.
/// </summary>
public static class WalkerFactory
{
    /// <summary>
    /// Create picks an entry with rng.Next(Length), so adding or removing a colour changes what
    /// existing seeds wear, but not the number of draws taken.
    /// </summary>
    private static readonly Color[] Shirts =
    {
        Color.FromHex("#D9534F"), Color.FromHex("#4A90D9"), Color.FromHex("#5CB85C"), Color.FromHex("#F0AD4E"),
        Color.FromHex("#8E6BBF"), Color.FromHex("#EDEDED"), Color.FromHex("#2F3B4C"), Color.FromHex("#E67E9A"),
        Color.FromHex("#3FB8AF"), Color.FromHex("#C8A165"),
    };

    private static readonly Color[] Trousers =
    {
        Color.FromHex("#2B2F3A"), Color.FromHex("#3C4A66"), Color.FromHex("#5A4632"), Color.FromHex("#6B6B6B"),
        Color.FromHex("#1F3D5C"), Color.FromHex("#8A7F6A"),
    };

    private static readonly Color[] Skins =
    {
        Color.FromHex("#F1C7A5"), Color.FromHex("#E0AC83"), Color.FromHex("#C68A5E"), Color.FromHex("#8D5A3B"), Color.FromHex("#5C3A24"),
    };

    private static readonly Color[] Hair =
    {
        Color.FromHex("#2A1C12"), Color.FromHex("#4B3220"), Color.FromHex("#8A5A2B"), Color.FromHex("#C9A15B"),
        Color.FromHex("#1A1A1A"), Color.FromHex("#9A9A9A"),
    };

    private static readonly Color Shoe = Color.FromHex("#26221F");

    /// <summary>
    /// A walker standing at <paramref name="position"/> (its feet), facing <paramref name="yawDegrees"/>.
    /// Its agent starts stopped; agent and animator are enabled only when asked, as a scene
    /// that switches them on later wants.
    /// </summary>
    public static SceneObject Create(Scene scene, string name, Vector3 position, float yawDegrees = 0f, int seed = 0,
        SceneObject? parent = null, string? tag = null, bool agentEnabled = false, bool animatorEnabled = false)
    {
        // Draws run in a fixed order: height, build, four colours, hair length, then agent speed
        // and walk phase further down. A new draw in the middle changes what follows it for the
        // same seed; one added last leaves existing figures as they are.
        var rng = new Random(seed);
        // NextDouble stays below 1, so height runs from 1.55 up to 1.90 and build from 0.9 up to
        // 1.15.
        var height = 1.55f + (float)rng.NextDouble() * 0.35f;
        var build = 0.9f + (float)rng.NextDouble() * 0.25f;
        var shirt = Shirts[rng.Next(Shirts.Length)];
        var trousers = Trousers[rng.Next(Trousers.Length)];
        var skin = Skins[rng.Next(Skins.Length)];
        var hair = Hair[rng.Next(Hair.Length)];
        var longHair = rng.Next(3) == 0;

        var root = scene.CreateObject(name, parent);
        if (tag is not null) root.Tag = tag;
        root.Transform.Position = position;
        root.Transform.Rotation = Shapes.Yaw(yawDegrees);

        // Lengths scale with height, hip and shoulder widths with build. At a height of 1.7 the
        // legs are 0.80, the torso 0.51, the head 0.22 and the arms 0.61.
        var legLength = height * 0.47f;
        var torsoLength = height * 0.30f;
        var headSize = height * 0.13f;
        var hipWidth = 0.19f * build;
        var shoulderWidth = 0.40f * build;
        var armLength = height * 0.36f;

        // Legs hang from hip pivots, the shins from knee pivots.
        var legs = new Transform[2];
        var knees = new Transform[2];
        var thigh = legLength * 0.5f;
        // Taking the shin as the remainder makes thigh and shin add up to the leg, which puts the
        // soles level with the root.
        var shin = legLength - thigh;
        for (var side = 0; side < 2; side++)
        {
            var sign = side == 0 ? -1f : 1f;
            var hip = scene.CreateObject(side == 0 ? "HipL" : "HipR", root);
            hip.Transform.LocalPosition = new Vector3(sign * hipWidth / 2, legLength, 0);
            // The thigh is centred between hip and knee but 0.04 longer, so it reaches 0.02 past
            // both pivots and covers the joint when the knee bends.
            Shapes.Box(scene, hip, "Thigh", new Vector3(0, -thigh / 2, 0), new Vector3(0.14f * build, thigh + 0.04f, 0.16f), trousers);
            var knee = scene.CreateObject("Knee", hip);
            knee.Transform.LocalPosition = new Vector3(0, -thigh, 0);
            Shapes.Box(scene, knee, "Shin", new Vector3(0, -shin / 2, 0), new Vector3(0.12f * build, shin, 0.14f), trousers);
            // The centre is 0.04 above the end of the shin and the shoe is 0.08 high, so the sole
            // ends level with the shin; the shift towards -Z points the toe forward.
            Shapes.Box(scene, knee, "Shoe", new Vector3(0, -shin + 0.04f, -0.04f), new Vector3(0.12f * build, 0.08f, 0.25f), Shoe);
            legs[side] = hip.Transform;
            knees[side] = knee.Transform;
        }

        // Upper body on one pivot at the hips, so it bobs and sways as one.
        var body = scene.CreateObject("Body", root);
        body.Transform.LocalPosition = new Vector3(0, legLength, 0);
        // Spans from 0.04 below the hip pivot to 0.08 above the torso length, overlapping the legs
        // and the neck so that no gap shows.
        var torso = Shapes.Add(scene, body, "Torso", MeshShape.Capsule, new Vector3(0, torsoLength / 2 + 0.02f, 0),
            new Vector3(shoulderWidth * 0.85f, torsoLength + 0.12f, 0.24f * build), shirt);
        torso.CastsShadowBlob = true;
        Shapes.Add(scene, body, "Neck", MeshShape.Cylinder, new Vector3(0, torsoLength + 0.06f, 0), new Vector3(0.09f, 0.08f, 0.09f), skin);
        var headY = torsoLength + 0.08f + headSize / 2;
        Shapes.Add(scene, body, "Head", MeshShape.Sphere, new Vector3(0, headY, 0), new Vector3(headSize * 0.9f, headSize, headSize * 0.95f), skin);
        // A little wider than the head and moved up and back (+Z), which leaves the face
        // uncovered.
        Shapes.Add(scene, body, "Hair", MeshShape.Sphere, new Vector3(0, headY + headSize * 0.12f, headSize * 0.06f),
            new Vector3(headSize * 0.95f, headSize * 0.8f, headSize), hair);
        if (longHair)
            Shapes.Box(scene, body, "HairBack", new Vector3(0, headY - headSize * 0.25f, headSize * 0.32f), new Vector3(headSize * 0.85f, headSize * 0.7f, 0.06f), hair);

        var arms = new Transform[2];
        for (var side = 0; side < 2; side++)
        {
            var sign = side == 0 ? -1f : 1f;
            var shoulder = scene.CreateObject(side == 0 ? "ShoulderL" : "ShoulderR", body);
            shoulder.Transform.LocalPosition = new Vector3(sign * (shoulderWidth / 2 + 0.03f), torsoLength - 0.02f, 0);
            Shapes.Box(scene, shoulder, "Arm", new Vector3(0, -armLength / 2 + 0.04f, 0), new Vector3(0.09f * build, armLength - 0.08f, 0.10f), shirt);
            Shapes.Box(scene, shoulder, "Hand", new Vector3(0, -armLength + 0.02f, 0), new Vector3(0.08f, 0.09f, 0.09f), skin);
            arms[side] = shoulder.Transform;
        }

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 1.2f + (float)rng.NextDouble() * 0.4f;
        agent.Acceleration = 4f;
        agent.AngularSpeed = 300f;
        agent.StoppingDistance = 0.3f;
        // Separate from Enabled: switching the agent on leaves this flag set until other code
        // clears it.
        agent.IsStopped = true;
        agent.Enabled = agentEnabled;

        var animator = root.AddComponent<Animator>();
        animator.Enabled = animatorEnabled;

        // The cycle gets the pivots, not the shapes, so limbs turn about their joints. Stride
        // grows with height, about 1.45 at 1.7, and a random phase within a full turn keeps a
        // group from stepping in unison.
        root.Add(new WalkCycle
        {
            LeftLeg = legs[0],
            RightLeg = legs[1],
            LeftKnee = knees[0],
            RightKnee = knees[1],
            LeftArm = arms[0],
            RightArm = arms[1],
            Body = body.Transform,
            Stride = height * 0.85f,
            PhaseOffset = (float)rng.NextDouble() * MathF.Tau,
        });

        // BoardingDoors finds this box on the root with GetComponent and switches it off once the
        // walker is seated or a drop point is out. It covers 0.2 to 0.8 of the height, 0.34 to
        // 1.36 at 1.7.
        root.Add(new BoxCollider
        {
            IsTrigger = true,
            Size = new Vector3(0.5f, height * 0.6f, 0.5f),
            Center = new Vector3(0, height * 0.5f, 0),
        });
        return root;
    }
}
