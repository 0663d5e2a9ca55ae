using System.Numerics;

namespace BusMission.Game.World;

/// <summary>What lies behind a kerb's pavement, which decides how the street is dressed there.</summary>
public enum KerbSide
{
    /// <summary>Houses or shops: benches and bins on the pavement, cars parked along the kerb.</summary>
    Buildings,

    /// <summary>A park or a square: bollards along the kerb, benches.</summary>
    Open,

    /// <summary>A quiet street with no pavement and no traffic: cars parked along its edge.</summary>
    SideStreet,
}

/// <summary>
/// A straight stretch of kerb from <see cref="A"/> to <see cref="B"/> on the road: the road on one
/// side, on the other (<see cref="Inward"/>, a unit vector) a pavement <see cref="Width"/> wide (0
/// where there is none) whose top lies <see cref="Height"/> above the road, and then <see cref="Behind"/>.
/// Cars park along it only where <see cref="Parking"/> says the lane beside leaves room.
/// </summary>
public sealed record KerbRun(Vector3 A, Vector3 B, Vector3 Inward, float Width, float Height, KerbSide Behind, bool Parking = true)
{
    public float Length => Vector3.Distance(A, B);

    public Vector3 Along => Vector3.Normalize(B - A);

    /// <summary>A point <paramref name="along"/> metres from A and <paramref name="inward"/> metres in from the kerb line, on the road.</summary>
    public Vector3 At(float along, float inward) => A + Along * along + Inward * inward;

    /// <summary>The same on the pavement's top.</summary>
    public Vector3 OnPavement(float along, float inward) => At(along, inward) + new Vector3(0, Height, 0);

    /// <summary>The way the traffic beside this kerb drives (on the right): the way a car parked here faces.</summary>
    public Vector3 Flow => new(Inward.Z, 0, -Inward.X);
}
