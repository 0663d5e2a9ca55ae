/*
 * Keeps a line's points in an array sized through PositionCount, which must be raised before
 * SetPosition can fill an index.
 */
using System.Numerics;

namespace BusMission.Engine.Rendering;

/// <summary>A line through points, drawn as a flat ribbon facing up.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _points = Array.Empty<Vector3>();

    public float Width { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => _points.Length;
        set
        {
            if (value < 0) value = 0;
            if (value == _points.Length) return;
            // Growing from 2 to 4 keeps points 0 and 1 and leaves 2 and 3 zero; a Points span
            // taken earlier still views the old array.
            Array.Resize(ref _points, value);
        }
    }

    public void SetPosition(int index, Vector3 point) => _points[index] = point;
    public Vector3 GetPosition(int index) => _points[index];
    public ReadOnlySpan<Vector3> Points => _points;
}
