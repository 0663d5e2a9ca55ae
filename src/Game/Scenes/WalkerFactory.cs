using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Navigation;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Scenes;

/// <summary>
/// Builds passenger figures: a capsule torso, a sphere head and box limbs that swing from hip,
/// knee, shoulder and elbow pivots, with a build, height, clothes and waiting pose picked from the
/// seed. Each comes with a navigation agent, an animator, a walk cycle, a shadow blob and a small
/// trigger box. Every figure shares the one walk cycle (<see cref="WalkCycle"/>).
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

    private static readonly Color[] Shoes = { Color.FromHex("#26221F"), Color.FromHex("#5A3A24"), Color.FromHex("#EDEDED"), Color.FromHex("#2F3B4C") };

    private static readonly Color[] Coats =
    {
        Color.FromHex("#3B3F47"), Color.FromHex("#7A5A3A"), Color.FromHex("#2E4A3A"), Color.FromHex("#A33A3A"), Color.FromHex("#C9B48A"), Color.FromHex("#27344F"),
    };

    private static readonly Color[] Bags = { Color.FromHex("#3A2E26"), Color.FromHex("#1E1E22"), Color.FromHex("#8A3B2E"), Color.FromHex("#2F5D8C") };

    /// <summary>Shoulders, hips, chest depth and limb thickness against the average (1).</summary>
    private readonly record struct Build(float Shoulders, float Hips, float Chest, float Limbs);

    private static readonly Build[] Builds =
    {
        new(0.86f, 0.9f, 0.85f, 0.85f), // slim
        new(1f, 1f, 1f, 1f), // average
        new(1.16f, 1.02f, 1.08f, 1.12f), // broad
        new(1.1f, 1.2f, 1.35f, 1.15f), // heavy
    };

    /// <summary>
    /// A walker standing at <paramref name="position"/> (its feet), facing <paramref name="yawDegrees"/>.
    /// Its agent starts stopped; agent and animator are enabled only when asked, as a scene
    /// that switches them on later wants. Build (slim to heavy, now and then a child), clothes (a
    /// shirt or tee, jacket or coat; trousers, shorts or skirt), hair, shoes and the pose it waits
    /// in all come from the seed; in full detail some carry a bag, wear a hat or hold a phone.
    /// </summary>
    public static SceneObject Create(Scene scene, string name, Vector3 position, float yawDegrees = 0f, int seed = 0,
        SceneObject? parent = null, string? tag = null, bool agentEnabled = false, bool animatorEnabled = false)
    {
        var rng = new Random(seed);
        // The draws a walker always had, in their order, so its pace and step stay as they were.
        var tall = 1.55f + (float)rng.NextDouble() * 0.35f;
        var build = 0.9f + (float)rng.NextDouble() * 0.25f;
        var shirt = Shirts[rng.Next(Shirts.Length)];
        var trousers = Trousers[rng.Next(Trousers.Length)];
        var skin = Skins[rng.Next(Skins.Length)];
        var hair = Hair[rng.Next(Hair.Length)];
        var longHair = rng.Next(3) == 0;
        // What it wears and how it stands, from draws of their own.
        var looks = new Random(unchecked(seed * 7919 + 13));
        var child = looks.Next(10) == 0;
        var height = child ? tall * 0.78f : tall;
        var shape = Builds[child ? 0 : looks.Next(Builds.Length)];
        var shoe = Shoes[looks.Next(Shoes.Length)];
        var coat = Coats[looks.Next(Coats.Length)];
        // Tops: a tee, a shirt with sleeves, a jacket, a long coat. Bottoms: trousers, shorts, a skirt.
        var top = looks.Next(5);
        var bottom = looks.Next(7) switch { < 4 => 0, < 6 => 1, _ => 2 };
        // Hair: short, long, none, a bun.
        var hairStyle = longHair ? 1 : looks.Next(4) switch { 0 => 2, 1 => 3, _ => 0 };
        var idle = (IdleStyle)looks.Next(4);
        var hat = looks.Next(6);
        var bag = looks.Next(5);
        var bagColour = Bags[looks.Next(Bags.Length)];
        var outer = top >= 3 ? coat : shirt;

        var root = scene.CreateObject(name, parent);
        if (tag is not null) root.Tag = tag;
        root.Transform.Position = position;
        root.Transform.Rotation = Shapes.Yaw(yawDegrees);

        var legLength = height * 0.47f;
        var torsoLength = height * 0.30f;
        var headSize = height * (child ? 0.15f : 0.13f);
        var hipWidth = 0.19f * build * shape.Hips;
        var shoulderWidth = 0.40f * build * shape.Shoulders;
        var armLength = height * 0.36f;
        var limb = build * shape.Limbs;

        // Legs hang from hip pivots, the shins from knee pivots.
        var legs = new Transform[2];
        var knees = new Transform[2];
        var thigh = legLength * 0.5f;
        var shin = legLength - thigh;
        for (var side = 0; side < 2; side++)
        {
            var sign = side == 0 ? -1f : 1f;
            var hip = scene.CreateObject(side == 0 ? "HipL" : "HipR", root);
            hip.Transform.LocalPosition = new Vector3(sign * hipWidth / 2, legLength, 0);
            Shapes.Box(scene, hip, "Thigh", new Vector3(0, -thigh / 2, 0), new Vector3(0.14f * limb, thigh + 0.04f, 0.16f * limb), bottom == 0 ? trousers : bottom == 1 ? trousers.Scale(1.15f) : skin);
            var knee = scene.CreateObject("Knee", hip);
            knee.Transform.LocalPosition = new Vector3(0, -thigh, 0);
            Shapes.Box(scene, knee, "Shin", new Vector3(0, -shin / 2, 0), new Vector3(0.12f * limb, shin, 0.14f * limb), bottom == 0 ? trousers : skin);
            Shapes.Box(scene, knee, "Shoe", new Vector3(0, -shin + 0.04f, -0.04f), new Vector3(0.12f * limb, 0.08f, 0.25f), shoe);
            legs[side] = hip.Transform;
            knees[side] = knee.Transform;
        }

        // Upper body on one pivot at the hips, so it bobs and sways as one.
        var body = scene.CreateObject("Body", root);
        body.Transform.LocalPosition = new Vector3(0, legLength, 0);
        var torso = Shapes.Add(scene, body, "Torso", MeshShape.Capsule, new Vector3(0, torsoLength / 2 + 0.02f, 0),
            new Vector3(shoulderWidth * 0.85f, torsoLength + 0.12f, 0.24f * build * shape.Chest), outer);
        torso.CastsShadowBlob = true;
        // A skirt, or the long coat's tails, hang from the waist over the tops of the legs.
        if (bottom == 2 || top == 4)
        {
            var drop = top == 4 ? thigh * 1.35f : thigh * 0.9f;
            Shapes.Box(scene, body, top == 4 ? "CoatTails" : "Skirt", new Vector3(0, -drop / 2 + 0.06f, 0), new Vector3(hipWidth + 0.2f * limb, drop, 0.26f * build * shape.Chest),
                top == 4 ? coat : trousers.Scale(1.25f));
        }
        Shapes.Add(scene, body, "Neck", MeshShape.Cylinder, new Vector3(0, torsoLength + 0.06f, 0), new Vector3(0.09f, 0.08f, 0.09f), skin);
        var head = scene.CreateObject("HeadPivot", body);
        head.Transform.LocalPosition = new Vector3(0, torsoLength + 0.08f, 0);
        var headY = headSize / 2;
        Shapes.Add(scene, head, "Head", MeshShape.Sphere, new Vector3(0, headY, 0), new Vector3(headSize * 0.9f, headSize, headSize * 0.95f), skin);
        if (hairStyle != 2)
            Shapes.Add(scene, head, "Hair", MeshShape.Sphere, new Vector3(0, headY + headSize * 0.12f, headSize * 0.06f),
                new Vector3(headSize * 0.95f, headSize * 0.8f, headSize), hair);
        if (hairStyle == 1)
            Shapes.Box(scene, head, "HairBack", new Vector3(0, headY - headSize * 0.25f, headSize * 0.32f), new Vector3(headSize * 0.85f, headSize * 0.7f, 0.06f), hair);
        if (hairStyle == 3)
            Shapes.Add(scene, head, "Bun", MeshShape.Sphere, new Vector3(0, headY + headSize * 0.4f, headSize * 0.38f), new Vector3(headSize * 0.4f, headSize * 0.4f, headSize * 0.4f), hair);

        var arms = new Transform[2];
        var elbows = new Transform[2];
        var upper = armLength * 0.48f;
        var fore = armLength - upper;
        for (var side = 0; side < 2; side++)
        {
            var sign = side == 0 ? -1f : 1f;
            var shoulder = scene.CreateObject(side == 0 ? "ShoulderL" : "ShoulderR", body);
            shoulder.Transform.LocalPosition = new Vector3(sign * (shoulderWidth / 2 + 0.03f), torsoLength - 0.02f, 0);
            Shapes.Box(scene, shoulder, "Arm", new Vector3(0, -upper / 2 + 0.04f, 0), new Vector3(0.09f * limb, upper, 0.10f * limb), outer);
            var elbow = scene.CreateObject(side == 0 ? "ElbowL" : "ElbowR", shoulder);
            elbow.Transform.LocalPosition = new Vector3(0, -upper + 0.04f, 0);
            // A tee leaves the forearms bare.
            Shapes.Box(scene, elbow, "Forearm", new Vector3(0, -fore / 2 + 0.02f, 0), new Vector3(0.08f * limb, fore - 0.04f, 0.09f * limb), top == 0 ? skin : outer);
            Shapes.Box(scene, elbow, "Hand", new Vector3(0, -fore + 0.02f, 0), new Vector3(0.08f, 0.09f, 0.09f), skin);
            arms[side] = shoulder.Transform;
            elbows[side] = elbow.Transform;
        }

        // In full detail only: a hat, a bag, the phone in the hand of one who waits looking at it.
        if (DetailLevel.RichIn(scene.Engine))
        {
            if (hat < 2)
            {
                var hats = DetailLevel.Group(scene, head, "Hat");
                if (hat == 0)
                {
                    Shapes.Add(scene, hats, "Cap", MeshShape.Sphere, new Vector3(0, headY + headSize * 0.3f, headSize * 0.02f), new Vector3(headSize, headSize * 0.55f, headSize * 1.02f), coat);
                    Shapes.Box(scene, hats, "Peak", new Vector3(0, headY + headSize * 0.18f, -headSize * 0.55f), new Vector3(headSize * 0.7f, 0.02f, headSize * 0.4f), coat);
                }
                else Shapes.Add(scene, hats, "Beanie", MeshShape.Sphere, new Vector3(0, headY + headSize * 0.28f, headSize * 0.04f), new Vector3(headSize * 1.02f, headSize * 0.72f, headSize * 1.04f), shirt.Scale(0.8f));
            }
            if (bag < 3)
            {
                var bags = DetailLevel.Group(scene, body, "Bag");
                var colour = bagColour;
                if (bag == 0) Shapes.Box(scene, bags, "Backpack", new Vector3(0, torsoLength * 0.55f, 0.12f * build * shape.Chest + 0.1f), new Vector3(shoulderWidth * 0.7f, torsoLength * 0.75f, 0.16f), colour);
                else if (bag == 1) Shapes.Box(scene, bags, "ShoulderBag", new Vector3(shoulderWidth / 2 + 0.1f, 0.02f, 0), new Vector3(0.09f, 0.26f, 0.32f), colour);
                else Shapes.Box(scene, bags, "Satchel", new Vector3(-shoulderWidth / 2 - 0.08f, 0.0f, 0.02f), new Vector3(0.08f, 0.22f, 0.28f), colour);
            }
            if (idle == IdleStyle.Phone)
                Shapes.Box(scene, DetailLevel.Group(scene, elbows[1].Object, "Phone"), "Phone", new Vector3(0, -fore + 0.02f, -0.06f), new Vector3(0.07f, 0.12f, 0.015f), Color.FromHex("#15171B"));
        }

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 1.2f + (float)rng.NextDouble() * 0.4f;
        agent.Acceleration = 4f;
        agent.AngularSpeed = 300f;
        agent.StoppingDistance = 0.3f;
        agent.IsStopped = true;
        agent.Enabled = agentEnabled;

        var animator = root.AddComponent<Animator>();
        animator.Enabled = animatorEnabled;

        root.Add(new WalkCycle
        {
            LeftLeg = legs[0],
            RightLeg = legs[1],
            LeftKnee = knees[0],
            RightKnee = knees[1],
            LeftArm = arms[0],
            RightArm = arms[1],
            LeftElbow = elbows[0],
            RightElbow = elbows[1],
            Head = head.Transform,
            Idle = idle,
            Body = body.Transform,
            Stride = height * 0.85f,
            PhaseOffset = (float)rng.NextDouble() * MathF.Tau,
        });

        // Its trigger box as it always was, whatever it looks like.
        root.Add(new BoxCollider
        {
            IsTrigger = true,
            Size = new Vector3(0.5f, tall * 0.6f, 0.5f),
            Center = new Vector3(0, tall * 0.5f, 0),
        });
        return root;
    }
}
