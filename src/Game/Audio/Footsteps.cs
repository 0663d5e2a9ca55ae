/*
 * Plays footsteps for walkers around the listener from a fixed pool of spatial voices built in
 * OnCreate. Each frame OnFrame gathers the moving agents in Range, keeps no more of the closest
 * than there are voices, releases voices whose walker dropped out, then gives free voices to
 * newcomers. Distance walked, not a timer, triggers each step, so the cadence follows the agent's
 * speed. A voice keeps its walker while that agent stays among the nearest, so its stride carries
 * on unbroken.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;

namespace BusMission.Game.Audio;

/// <summary>
/// People walking near the listener, heard: the few nearest walking agents (passengers, people on
/// the pavements) each get a voice that steps at their walking pace, left foot and right.
/// </summary>
public sealed class Footsteps : Component
{
    /// <summary>
    /// Read once, in OnCreate, to size the pool; a later change adds no voices.
    /// </summary>
    public int Voices { get; set; } = 3;
    public float Range { get; set; } = 16f;
    public float Trim { get; set; } = 0.4f;

    /// <summary>Metres a step covers.</summary>
    public const float Stride = 0.75f;

    private static readonly string[] Steps = { "step-0", "step-1" };

    private sealed class Voice
    {
        public required AudioSource Source;
        public Engine.Navigation.NavAgent? Walker;
        public float Travel;
        public int Foot;
    }

    private readonly List<Voice> _voices = new();
    private readonly List<(Engine.Navigation.NavAgent Agent, float Distance)> _near = new();

    private bool IsNear(Engine.Navigation.NavAgent agent)
    {
        foreach (var n in _near)
            if (n.Agent == agent) return true;
        return false;
    }

    private bool IsHeard(Engine.Navigation.NavAgent agent)
    {
        foreach (var v in _voices)
            if (v.Walker == agent) return true;
        return false;
    }

    private Voice? FreeVoice()
    {
        foreach (var v in _voices)
            if (v.Walker is null) return v;
        return null;
    }

    /// <summary>Steps played so far (for tests).</summary>
    public int Played { get; private set; }

    protected override void OnCreate()
    {
        for (var i = 0; i < Voices; i++)
        {
            var o = Engine.CreateObject($"StepVoice{i}", Object);
            _voices.Add(new Voice { Source = o.Add(new AudioSource { Spatial = true, NearDistance = 3f, FarDistance = 60f, Trim = Trim }) });
        }
    }

    protected override void OnFrame()
    {
        var dt = Engine.Time.DeltaTime;
        var ears = Engine.Audio.Listen();
        _near.Clear();
        // With the ears off _near stays empty, so the loops below release every voice and no step
        // plays.
        if (ears.On)
        {
            var agents = Engine.Navigation.ActiveAgents;
            for (var i = 0; i < agents.Count; i++)
            {
                var a = agents[i];
                if (!a.IsMoving || a.CurrentSpeed < 0.3f) continue;
                var d = Vector3.Distance(a.Transform.Position, ears.Position);
                if (d <= Range) _near.Add((a, d));
            }
        }
        _near.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        // The sort puts the nearest first, so this cuts the farthest: 5 walkers and 3 voices drop
        // the last 2.
        if (_near.Count > _voices.Count) _near.RemoveRange(_voices.Count, _near.Count - _voices.Count);
        // Plain loops: this runs every frame and must make no garbage.
        foreach (var v in _voices)
            if (v.Walker is { } w && !IsNear(w)) v.Walker = null;
        // Runs after the release above, so a newcomer can take a voice given up in this same
        // frame.
        foreach (var (agent, _) in _near)
            if (!IsHeard(agent) && FreeVoice() is { } free)
            {
                free.Walker = agent;
                // Half a stride in hand: the first step sounds after 0.375 m.
                free.Travel = Stride * 0.5f;
            }

        foreach (var v in _voices)
        {
            if (v.Walker is not { } w) continue;
            v.Source.Transform.Position = w.Transform.Position;
            v.Travel += w.CurrentSpeed * dt;
            if (v.Travel < Stride) continue;
            // Subtracting keeps the overshoot, so 0.80 m leaves 0.05 m towards the next step and
            // the pace doesn't drift.
            v.Travel -= Stride;
            // Flips between 0 and 1, choosing both the clip and a pitch of 0.95 or 1.05.
            v.Foot ^= 1;
            v.Source.Pitch = 0.95f + 0.1f * v.Foot;
            v.Source.PlayOneShot(Engine.Audio.Clip(Steps[v.Foot]));
            Played++;
        }
    }
}
