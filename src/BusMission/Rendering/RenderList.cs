using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Rendering;

/// <summary>
/// What the renderer draws, sorted into its passes: merged scenery, moving parts, see-through
/// parts, shadow blobs, lines and cameras. Kept between frames and gathered again only when the
/// scene's structure changed (objects, components, active states, merged meshes' settings) or a
/// merged part's transform moved; a frame in which nothing changed walks no object.
/// </summary>
public sealed class RenderList
{
    private Scene? _scene;
    private int _structure = int.MinValue;
    private int _watched = int.MinValue;

    public List<MeshRenderer> Static { get; } = new();
    public List<MeshRenderer> Moving { get; } = new();
    public List<MeshRenderer> SeeThrough { get; } = new();
    public List<MeshRenderer> Blobs { get; } = new();

    /// <summary>The body each blob's part rides on (null for none), beside <see cref="Blobs"/>.</summary>
    public List<Engine.Physics.RigidBody?> BlobBodies { get; } = new();
    public List<LineRenderer> Lines { get; } = new();
    public List<Camera> Cameras { get; } = new();

    /// <summary>Times the list was gathered (tests and the debug line watch it).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Bring the list up to date; true when it was gathered again (merged scenery may have changed).</summary>
    public bool Refresh(GameEngine engine)
    {
        var active = engine.Scenes.Active;
        if (ReferenceEquals(active, _scene) && engine.StructureVersion == _structure && engine.WatchedTransformVersion == _watched)
            return false;
        _scene = active;
        Static.Clear(); Moving.Clear(); SeeThrough.Clear(); Blobs.Clear(); BlobBodies.Clear(); Lines.Clear(); Cameras.Clear();
        Gather(active);
        Gather(engine.Scenes.Survivors);
        // Read after gathering: asking merged parts to report their moves bumps nothing, but
        // a change made while gathering must not be lost.
        _structure = engine.StructureVersion;
        _watched = engine.WatchedTransformVersion;
        Rebuilds++;
        return true;
    }

    /// <summary>The enabled camera of highest depth (the first found on a tie) that draws onto the screen, if any.</summary>
    public Camera? DrawingCamera()
    {
        Camera? best = null;
        foreach (var c in Cameras)
            if (!c.DrawsPicture && (best is null || c.Depth > best.Depth)) best = c;
        return best;
    }

    private void Gather(Scene scene)
    {
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer mr when mr.Enabled && mr.IsAlive:
                        if (mr.CastsShadowBlob)
                        {
                            Blobs.Add(mr);
                            BlobBodies.Add(o.GetComponentInParent<Engine.Physics.RigidBody>());
                        }
                        if (mr.Transparent) SeeThrough.Add(mr);
                        else if (mr.Static)
                        {
                            Static.Add(mr);
                            mr.Transform.ReportsChanges = true;
                        }
                        else Moving.Add(mr);
                        break;
                    case LineRenderer lr when lr.Enabled && lr.IsAlive:
                        Lines.Add(lr);
                        break;
                    case Camera c when c.Enabled && c.IsAlive:
                        Cameras.Add(c);
                        break;
                }
            }
        }
    }
}
