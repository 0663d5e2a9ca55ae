using System.Numerics;

namespace BusMission.Engine.Navigation;

/// <summary>
/// Moves its object over the navigation mesh to a destination: plans a route, follows its
/// corners with its speed and turns to face where it walks. Plans again only when the
/// destination has moved or the path was lost.
/// </summary>
public sealed class NavAgent : Component
{
    private Vector3? _destination;

    public float Speed { get; set; } = 1.4f;
    public float Acceleration { get; set; } = 8f;
    public float AngularSpeed { get; set; } = 360f;
    public float StoppingDistance { get; set; } = 0.1f;

    /// <summary>While set, the agent stands still (keeping its destination).</summary>
    public bool IsStopped { get; set; } = true;

    public Vector3? Destination => _destination;

    /// <summary>Current speed along the path (animations read it).</summary>
    public float CurrentSpeed { get; internal set; }

    public bool HasArrived { get; internal set; }

    public void SetDestination(Vector3 destination) => _destination = destination;
}
