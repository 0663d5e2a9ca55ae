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

/// <summary>Why a car may not go on into a junction now.</summary>
public enum Shut { None, Light, People, Way, Room, Bus }

/// <summary>Which way a car's indicators blink.</summary>
public enum CarSignal { Off, Left, Right }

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

    /// <summary>The indicator lamps of its left side and of its right side, front and back.</summary>
    public MeshRenderer[] LeftIndicators { get; init; } = [];
    public MeshRenderer[] RightIndicators { get; init; } = [];

    /// <summary>The headlamps, lit with the scene's light level.</summary>
    public MeshRenderer? HeadLamps { get; init; }

    /// <summary>The wheels' pivots, the steered front pair first, and the wheels' radius.</summary>
    public Transform[] Wheels { get; init; } = [];
    public int SteeredWheels { get; init; } = 2;
    public float WheelRadius { get; init; } = 0.32f;

    public float Half => Length / 2;

    /// <summary>Its place in the pool.</summary>
    internal int Slot;

    /// <summary>Whether it counts as a large vehicle where junction ways are shared out.</summary>
    public bool Large => Connector.IsLarge(Length, Width);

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

    /// <summary>Its indicators, on for a turn ahead, a change of lane or a way round something.</summary>
    public CarSignal Signal { get; internal set; }

    /// <summary>How far its front wheels are turned, radians (positive to the left).</summary>
    public float Steer { get; internal set; }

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

    /// <summary>Seconds it has stood at its stop line with its light green (or none) and its way on shut.</summary>
    internal float HeldFor;

    /// <summary>What keeps it from going on into its junction, as last seen (for tests and tools).</summary>
    internal Shut Shut;

    /// <summary>Seconds it has stood behind something standing in its lane.</summary>
    internal float WaitedBehind;

    /// <summary>Metres to the side of its lane while it moves over from the next one (eases to 0).</summary>
    public float Shift { get; internal set; }
    internal float ShiftFrom;
    internal float ShiftT;
    internal float ShiftTime;
    internal float ShiftRate;
    internal Lane? LeavingLane;
    internal float ChangeIn;

    // Going round something in its lane on the other side of the road: out from PassOut, back
    // from PassBack, done at PassEnd (metres along the lane), PassOffset to the side.
    internal bool Passing;
    internal float PassOut, PassBack, PassEnd, PassOffset;

    /// <summary>Metres over which a car going round pulls out, and over which it pulls back in.</summary>
    internal const float PassTurn = 14f, PassBackTurn = 10f;

    /// <summary>The junction way it came through, held until its tail is clear of it.</summary>
    internal Connector? Held;
    internal bool HeldLarge;

    // The start of the lane it has taken a way into, and how much of it.
    internal Lane? ClaimedOn;
    internal float ClaimedMetres;

    internal readonly Vector3[] Circles = new Vector3[3];

    // The presentation's own: the wheels' turn, and the lamps as last painted.
    internal float WheelSpin;
    internal bool HeadLampsShown;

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

    /// <summary>How far to the side of its lane's line it drives at <paramref name="s"/> metres along it (changing lanes, going round).</summary>
    internal float LateralAt(float s)
    {
        var side = Shift;
        if (!Passing) return side;
        if (s < PassOut || s >= PassEnd) return side;
        if (s < PassOut + PassTurn) return side + PassOffset * EaseOut((s - PassOut) / PassTurn);
        if (s < PassBack) return side + PassOffset;
        return side + PassOffset * (1 - Ease((s - PassBack) / MathF.Max(PassEnd - PassBack, 0.1f)));
    }

    /// <summary>Out to the side soon and easing in to it: a car pulling out round something close ahead.</summary>
    internal static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1 - (1 - t) * (1 - t);
    }

    internal static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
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
            var side = LateralAt(S);
            Position = lane.PointAt(S) + lane.Right * side;
            Heading = lane.Direction;
            // Moving sideways: turned towards where it goes.
            var slope = (LateralAt(S + 0.5f) - LateralAt(S - 0.5f)) + ShiftRate / MathF.Max(Speed, 1f);
            if (MathF.Abs(slope) > 1e-4f) Heading = Vector3.Normalize(lane.Direction + lane.Right * Math.Clamp(slope, -0.35f, 0.35f));
        }
    }

    /// <summary>Takes the way it chose at the end of its lane: it may go on into the junction, and the lane beyond keeps it room.</summary>
    internal void Commit()
    {
        Committed = true;
        Next!.Reserve(Large, +1);
        Claim(Next.To);
    }

    /// <summary>Gives back the way it had taken, still short of the junction (its light changed and it can stop).</summary>
    internal void Uncommit()
    {
        if (!Committed) return;
        Committed = false;
        Next!.Reserve(Large, -1);
        Unclaim();
    }

    private void Claim(Lane lane)
    {
        Unclaim();
        ClaimedOn = lane;
        ClaimedMetres = Length + MinGap;
        lane.Claimed += ClaimedMetres;
    }

    /// <summary>On the lane it had claimed room on (or off every lane): the room is its own place now.</summary>
    internal void Unclaim()
    {
        if (ClaimedOn is not { } lane) return;
        lane.Claimed = MathF.Max(0, lane.Claimed - ClaimedMetres);
        ClaimedOn = null;
    }

    /// <summary>Gives back the junction way it came through.</summary>
    internal void Release(Connector held)
    {
        held.Reserve(HeldLarge, -1);
        Held = null;
    }

    /// <summary>Done moving over: no longer in the way in the lane it left.</summary>
    internal void EndShift()
    {
        Shift = 0;
        ShiftRate = 0;
        LeavingLane?.Leaving.Remove(this);
        LeavingLane = null;
    }

    /// <summary>Back in its own lane after going round: the other side of the road is free again.</summary>
    internal void EndPass()
    {
        if (!Passing) return;
        Passing = false;
        if (Lane?.Reverse is { } other) other.Blocked = Math.Max(0, other.Blocked - 1);
    }

    /// <summary>Off every lane and connector, with what it had taken of a junction given back.</summary>
    internal void LeaveLanes()
    {
        EndShift();
        EndPass();
        Lane?.Cars.Remove(this);
        Connector?.Cars.Remove(this);
        if (Committed && Next is { } next) next.Reserve(Large, -1);
        if (Held is { } held) Release(held);
        Unclaim();
        Committed = false;
        Signal = CarSignal.Off;
    }

    public override string ToString() => $"{Root.Name} {Kind} {State} {(Connector is not null ? Connector.ToString() : Lane?.ToString())} s={S:0.0} v={Speed:0.0}{(Shift != 0 ? $" moving over {Shift:0.0} m from {LeavingLane}" : "")}{(Passing ? " going round" : "")}{(Connector is null && Shut != Shut.None ? $" shut by {Shut}" : "")}";
}
