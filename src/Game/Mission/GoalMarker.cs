using BusMission.Engine;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Mission;

/// <summary>Makes the stop box glow and the beam above the goal breathe, so both catch the eye.</summary>
public sealed class GoalMarker : Component
{
    public MeshRenderer? Box { get; set; }
    public MeshRenderer? Beam { get; set; }

    protected override void OnFrame()
    {
        var t = (float)Engine.Time.UnscaledTime;
        var pulse = 0.5f + 0.5f * MathF.Sin(t * 3f);
        if (Box is not null) Box.Color = Box.Color with { A = (byte)(120 + 80 * pulse) };
        if (Beam is not null) Beam.Color = Beam.Color with { A = (byte)(60 + 50 * pulse) };
    }
}
