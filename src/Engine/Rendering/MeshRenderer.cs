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
    private MeshShape _shape = MeshShape.Box;
    private Vector3 _size = Vector3.One;
    private Vector3 _center;
    private Color _color = Color.White;
    private SurfacePattern _pattern;
    private Color _patternColor = Color.Black;
    private bool _static;
    private bool _unlit;
    private bool _blob;

    public MeshShape Shape { get => _shape; set { if (_shape != value) { _shape = value; Changed(); } } }
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }
    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            // Turning see-through (or back) moves the part to the other pass.
            var pass = (_color.A < 255) != (value.A < 255);
            _color = value;
            Changed(pass);
        }
    }

    public SurfacePattern Pattern { get => _pattern; set { if (_pattern != value) { _pattern = value; Changed(); } } }

    /// <summary>Pattern colour (window panes, markings).</summary>
    public Color PatternColor { get => _patternColor; set { if (_patternColor != value) { _patternColor = value; Changed(); } } }

    /// <summary>Never moves after the scene is built: merged with other static geometry.</summary>
    public bool Static { get => _static; set { if (_static != value) { _static = value; Changed(true); } } }

    /// <summary>Glows without shading (beams, markers).</summary>
    public bool Unlit { get => _unlit; set { if (_unlit != value) { _unlit = value; Changed(); } } }

    /// <summary>Drawn transparent, after the opaque geometry.</summary>
    public bool Transparent => _color.A < 255;

    public bool CastsShadowBlob { get => _blob; set { if (_blob != value) { _blob = value; Changed(true); } } }

    // Moving parts are read afresh every frame; merged ones (and which list a part is in) only
    // when something changed.
    private void Changed(bool always = false)
    {
        if ((always || _static) && IsAlive) Engine.StructureChanged();
    }
}
