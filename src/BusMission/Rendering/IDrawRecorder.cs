using System.Numerics;
using Raylib_cs;

namespace BusMission.Rendering;

/// <summary>Hears every draw the scene renderer makes in a frame, in order (the render benchmark's capture).</summary>
public interface IDrawRecorder
{
    void BeginScene(Camera3D camera, float near, float far, Vector3 cameraPosition, Vector3 cameraForward, Vector2 fog);

    /// <summary>A mesh kept on the GPU (merged scenery), drawn with a variant's material.</summary>
    void Mesh(GpuMesh mesh, int variant);

    /// <summary>Vertices streamed this frame: <paramref name="count"/> of them from <paramref name="start"/>.</summary>
    void Stream(VertexBuffer buffer, int start, int count, int variant);

    /// <summary>The frame's poses of moving parts: <paramref name="rows"/> rows of the pose texture filled from <paramref name="data"/>.</summary>
    void Poses(float[] data, int rows, Texture2D texture);

    /// <summary>A posed mesh of moving parts, drawn through <paramref name="count"/> of its indices with a moving-parts variant's material.</summary>
    void Posed(GpuMesh mesh, ushort[] indices, int count, int variant);

    /// <summary>The sky's quad, drawn with its lower edge at <paramref name="bottom"/> (-1 to 1 on screen).</summary>
    void Sky(GpuMesh quad, float bottom);

    void DepthMask(bool on);

    void Blend(bool on);

    void EndScene();
}
