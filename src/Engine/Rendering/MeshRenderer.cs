using System.Numerics;

namespace BusMission.Engine.Rendering;

public enum MeshShape { Box, Cylinder, Sphere, Capsule, Plane, Cone }

/// <summary>Procedural surface patterns the lit shader paints on a shape.</summary>
public enum SurfacePattern { None, Windows, RoadMarkings, Lane, Zebra, Grass, Bricks, Glass }

/// <summary>
/// A primitive shape drawn at its object's transform: a unit shape scaled by <see cref="Size"/>
/// and shifted by <see cref="Center"/> in local axes. Static meshes never move and are merged
/// into few draw calls.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }
    public Color Color { get; set; } = Color.White;
    public SurfacePattern Pattern { get; set; }

    /// <summary>Pattern colour (window panes, markings).</summary>
    public Color PatternColor { get; set; } = Color.Black;

    /// <summary>Never moves after the scene is built: merged with other static geometry.</summary>
    public bool Static { get; set; }

    /// <summary>Glows without shading (beams, markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn transparent, after the opaque geometry.</summary>
    public bool Transparent => Color.A < 255;

    public bool CastsShadowBlob { get; set; }
}
