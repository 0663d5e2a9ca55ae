using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Physics;
using BusMission.Engine.Rendering;

namespace BusMission.Game.Traffic;

public enum CarState
{
    /// <summary>In the pool, parked out of the world.</summary>
    Parked,

    /// <summary>Driving its lane: a kinematic body carried along it.</summary>
    Driving,

    /// <summary>Knocked off its lane by the bus: a dynamic body until it comes to rest.</summary>
    Knocked,

    /// <summary>Easing back onto its lane after a knock.</summary>
    Returning,
}

/// <summary>One vehicle of the traffic pool, of any kind: its body and look, and where it is on the lanes.</summary>
public sealed class TrafficCar
{
    public required SceneObject Root { get; init; }
    public required RigidBody Body { get; init; }
    public required CarKind Kind { get; init; }
    public required float Length { get; init; }
    public required float Width { get; init; }

    /// <summary>The rear lamps that light when it brakes (its kind gives their colours).</summary>
    public required MeshRenderer[] BrakeLamps { get; init; }

    public float Half => Length / 2;

    public CarState State { get; internal set; }

    // Where it is: on a lane (Connector null) at S metres from the lane's start, or S metres into a connector.
    public Lane? Lane { get; internal set; }
    public Connector? Connector { get; internal set; }
    public float S { get; internal set; }
    public float Speed { get; internal set; }

    /// <summary>The way it will take at the end of its lane, and whether it has taken it (may go on into the junction).</summary>
    public Connector? Next { get; internal set; }
    public bool Committed { get; internal set; }

    // Its own driving: wanted speed, how briskly it pulls away and brakes, how much room it leaves.
    public float DesiredSpeed { get; internal set; }
    public float Accel { get; internal set; } = 1.6f;
    public float ComfortBrake { get; internal set; } = 2.6f;
    public float Headway { get; internal set; } = 1.3f;
    public float MinGap { get; internal set; } = 2.2f;

    /// <summary>Where it is on the ground and which way it faces (flat).</summary>
    public Vector3 Position { get; internal set; }
    public Vector3 Heading { get; internal set; }
    internal bool BrakeLit;
    internal float StillFor;
    internal float BlockedByBusFor;
    internal float NextHonk;
    internal float RestFor;
    internal float ReturnT;
    internal float ReturnSeconds = 1.5f;
    internal Vector3 ReturnFrom;
    internal Quaternion ReturnFromRot;
    internal float LastKnockAt = -10f;

    /// <summary>Metres to the side of its lane while it moves over from the next one (drifts to 0).</summary>
    public float Shift { get; internal set; }
    internal Lane? LeavingLane;
    internal float ChangeIn;

    /// <summary>The junction way it came through, held until its tail is clear of it.</summary>
    internal Connector? Held;
    internal readonly Vector3[] Circles = new Vector3[3];

    /// <summary>What held it back in the last step (for honking and tests).</summary>
    public Limit LimitedBy { get; internal set; }

    public enum Limit { None, Car, Bus, Loose, Light, Crossing }

    public Quaternion Rotation => World.RoadPose.Facing(Heading);

    /// <summary>Lays three circles along its footprint into <see cref="Circles"/> (for what probes the way ahead) and gives their radius.</summary>
    internal float LayCircles()
    {
        var spacing = Length / 3;
        for (var k = 0; k < 3; k++) Circles[k] = Position + Heading * (-Length / 2 + spacing * (k + 0.5f));
        return MathF.Sqrt(Width * Width / 4 + spacing * spacing / 4);
    }

    /// <summary>Where it is on the ground from its place on its lane or connector.</summary>
    internal void PoseOnWay()
    {
        if (Connector is { } conn)
        {
            var (p, h) = conn.At(S);
            Position = p;
            Heading = h;
        }
        else
        {
            var lane = Lane!;
            Position = lane.PointAt(S) + lane.Right * Shift;
            Heading = lane.Direction;
            // Drifting across to the new lane: turned a little towards it.
            if (Shift != 0) Heading = Vector3.Normalize(lane.Direction - lane.Right * MathF.Sign(Shift) * 0.12f);
        }
    }

    /// <summary>Takes the way it chose at the end of its lane: it may go on into the junction.</summary>
    internal void Commit()
    {
        Committed = true;
        Next!.Reserved++;
    }

    /// <summary>Gives back the junction way it came through.</summary>
    internal void Release(Connector held)
    {
        held.Reserved = Math.Max(0, held.Reserved - 1);
        Held = null;
    }

    /// <summary>Done moving over: no longer in the way in the lane it left.</summary>
    internal void EndShift()
    {
        Shift = 0;
        LeavingLane?.Leaving.Remove(this);
        LeavingLane = null;
    }

    /// <summary>Off every lane and connector, with what it had taken of a junction given back.</summary>
    internal void LeaveLanes()
    {
        EndShift();
        Lane?.Cars.Remove(this);
        Connector?.Cars.Remove(this);
        if (Committed && Next is { } next) next.Reserved = Math.Max(0, next.Reserved - 1);
        if (Held is { } held) Release(held);
        Committed = false;
    }

    public override string ToString() => $"{Root.Name} {State} {(Connector is not null ? Connector.ToString() : Lane?.ToString())} s={S:0.0} v={Speed:0.0}{(Shift != 0 ? $" moving over {Shift:0.0} m from {LeavingLane}" : "")}";
}
