using System.Globalization;
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Scenes.World;

/// <summary>
/// A round speed-limit sign on a pole: a red ring on a white face with the limit in black figures.
/// Four objects and a few hundred vertices in all (the root; the pole; the two discs; the figures, flat
/// strokes on the face), so a map can post hundreds of them; every part is static scenery.
/// </summary>
public static class SpeedSign
{
    public static readonly Color Ring = Color.FromHex("#D62828");
    public static readonly Color Face = Color.FromHex("#F7F7F2");
    public static readonly Color Figures = Color.FromHex("#1B1D21");
    public static readonly Color Pole = Color.FromHex("#6E747A");

    /// <summary>Height of the disc's centre over the ground and its width, for a sign of scale 1 (metres).</summary>
    public const float Height = 2.6f, Diameter = 0.9f;

    /// <summary>
    /// A sign standing at <paramref name="ground"/> whose face looks along <paramref name="facing"/>
    /// (towards the drivers it speaks to), posting <paramref name="limitKmh"/>. Returns its root.
    /// </summary>
    public static SceneObject Build(Scene scene, SceneObject parent, Vector3 ground, Vector3 facing, int limitKmh, float scale = 1f, string? name = null)
    {
        name ??= NameFor(limitKmh);
        facing.Y = 0;
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : -Vector3.UnitZ;
        var d = Diameter * scale;
        var h = Height * scale;
        // Street furniture like a lamp: the bus meets its pole, the cameras look through it.
        var root = WorldKit.Furniture(scene, parent, name, ground, d / 2, h + d / 2);
        // Local -Z is the facing: the face is on that side.
        root.Transform.LocalRotation = Shapes.Yaw(MathF.Atan2(-facing.X, -facing.Z) * 180f / MathF.PI);

        // A square pole: as thin as this, no one tells it from a round one, and it costs a quarter.
        var pole = scene.CreateObject(PoleName, root);
        pole.Transform.LocalPosition = new Vector3(0, h / 2, 0.06f * scale);
        var poleSize = new Vector3(0.07f * scale, h, 0.07f * scale);
        Part(pole, MeshShape.Box, Vector3.Zero, poleSize, Pole);
        pole.Add(new BoxCollider { Size = poleSize });

        // The discs lie in the sign's plane: a cylinder turned so its axis runs along local Z.
        var discs = scene.CreateObject(name + "Disc", root);
        discs.Transform.LocalPosition = new Vector3(0, h, 0);
        discs.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // After the turn the cylinder's own -Y points along the sign's -Z, the face side.
        Part(discs, MeshShape.Cylinder, new Vector3(0, 0, 0), new Vector3(d, 0.03f * scale, d), Ring);
        Part(discs, MeshShape.Cylinder, new Vector3(0, -0.02f * scale, 0), new Vector3(d * 0.74f, 0.02f * scale, d * 0.74f), Face);

        // The figures lie flat on the face: a plane's top turned to look along the sign's -Z.
        var figures = scene.CreateObject(name + "Figures", root);
        figures.Transform.LocalPosition = new Vector3(0, h, -0.032f * scale);
        figures.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        Figure(figures, limitKmh.ToString(CultureInfo.InvariantCulture), d * 0.34f, d * 0.62f);
        return root;
    }

    /// <summary>The name of every sign's pole, the part of it a bus meets.</summary>
    public const string PoleName = "SpeedSignPole";

    /// <summary>What a sign posting <paramref name="limitKmh"/> is called: "SpeedSign50".</summary>
    public static string NameFor(int limitKmh) => "SpeedSign" + limitKmh.ToString(CultureInfo.InvariantCulture);

    private static void Part(SceneObject o, MeshShape shape, Vector3 center, Vector3 size, Color color)
    {
        var m = o.AddComponent<MeshRenderer>();
        m.Shape = shape;
        m.Center = center;
        m.Size = size;
        m.Color = color;
        m.Static = true;
    }

    // Which strokes each figure is drawn with: top, middle, bottom, upper left, lower left, upper
    // right, lower right, the whole left side, the whole right side, a bar down the middle.
    [Flags]
    private enum Stroke { Top = 1, Middle = 2, Bottom = 4, UpperLeft = 8, LowerLeft = 16, UpperRight = 32, LowerRight = 64, Left = 128, Right = 256, Bar = 512 }

    private static Stroke StrokesOf(char c) => c switch
    {
        '0' => Stroke.Top | Stroke.Bottom | Stroke.Left | Stroke.Right,
        '1' => Stroke.Bar,
        '2' => Stroke.Top | Stroke.UpperRight | Stroke.Middle | Stroke.LowerLeft | Stroke.Bottom,
        '3' => Stroke.Top | Stroke.Middle | Stroke.Bottom | Stroke.Right,
        '4' => Stroke.UpperLeft | Stroke.Middle | Stroke.Right,
        '5' => Stroke.Top | Stroke.UpperLeft | Stroke.Middle | Stroke.LowerRight | Stroke.Bottom,
        '6' => Stroke.Top | Stroke.Left | Stroke.Middle | Stroke.LowerRight | Stroke.Bottom,
        '7' => Stroke.Top | Stroke.Right,
        '8' => Stroke.Top | Stroke.Middle | Stroke.Bottom | Stroke.Left | Stroke.Right,
        '9' => Stroke.Top | Stroke.UpperLeft | Stroke.Middle | Stroke.Right | Stroke.Bottom,
        _ => 0,
    };

    /// <summary>
    /// The figures of <paramref name="text"/>, <paramref name="height"/> tall, centred on the object,
    /// no wider than <paramref name="room"/>: in the object's X (reading the other way) and Z (up the sign).
    /// </summary>
    private static void Figure(SceneObject o, string text, float height, float room)
    {
        var w = height * 0.56f;
        var gap = height * 0.16f;
        var total = text.Length * w + (text.Length - 1) * gap;
        if (total > room)
        {
            var k = room / total;
            w *= k;
            gap *= k;
            total = room;
        }
        var t = height * 0.17f;
        for (var i = 0; i < text.Length; i++)
        {
            // Read from the front: the reader's right is the sign's -X.
            var u = -total / 2 + w / 2 + i * (w + gap);
            var s = StrokesOf(text[i]);
            void Add(float du, float dv, float sw, float sh) =>
                Part(o, MeshShape.Plane, new Vector3(-(u + du), 0, dv), new Vector3(sw, 0, sh), Figures);
            if (s.HasFlag(Stroke.Top)) Add(0, height / 2 - t / 2, w, t);
            if (s.HasFlag(Stroke.Middle)) Add(0, 0, w, t);
            if (s.HasFlag(Stroke.Bottom)) Add(0, -height / 2 + t / 2, w, t);
            if (s.HasFlag(Stroke.UpperLeft)) Add(-w / 2 + t / 2, height / 4, t, height / 2);
            if (s.HasFlag(Stroke.LowerLeft)) Add(-w / 2 + t / 2, -height / 4, t, height / 2);
            if (s.HasFlag(Stroke.UpperRight)) Add(w / 2 - t / 2, height / 4, t, height / 2);
            if (s.HasFlag(Stroke.LowerRight)) Add(w / 2 - t / 2, -height / 4, t, height / 2);
            if (s.HasFlag(Stroke.Left)) Add(-w / 2 + t / 2, 0, t, height);
            if (s.HasFlag(Stroke.Right)) Add(w / 2 - t / 2, 0, t, height);
            if (s.HasFlag(Stroke.Bar)) Add(0, 0, t, height);
        }
    }
}
