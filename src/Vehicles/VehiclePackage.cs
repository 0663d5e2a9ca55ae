using BusMission.Engine;

namespace BusMission.Vehicles;

/// <summary>
/// Package-wide settings of the vehicle controllers of one engine: the mobile control mode that
/// all vehicles use, and the current player vehicle.
/// </summary>
public sealed class VehiclePackage
{
    public MobileControlMode ControlMode { get; set; } = MobileControlMode.TouchButtons;

    /// <summary>How quickly keys and sticks turn the wheel, 1 as the game comes (the settings' steering sensitivity).</summary>
    public float SteeringSensitivity { get; set; } = 1f;

    /// <summary>The vehicle the player drives now, or null.</summary>
    public SceneObject? PlayerVehicle { get; set; }

    public static VehiclePackage Of(GameEngine engine) => engine.Service<VehiclePackage>();

    /// <summary>The current player vehicle, if it still exists.</summary>
    public static SceneObject? CurrentPlayerVehicle(GameEngine engine)
    {
        var v = Of(engine).PlayerVehicle;
        return v is not null && v.IsAlive ? v : null;
    }
}
