namespace BusMission.Vehicles;

/// <summary>Driver commands: throttle and brake 0 to 1, steer -1 (left) to 1 (right), handbrake.</summary>
public readonly record struct DriveInput(float Throttle, float Brake, float Steer, bool Handbrake = false)
{
    public static readonly DriveInput None = new(0, 0, 0);
}
