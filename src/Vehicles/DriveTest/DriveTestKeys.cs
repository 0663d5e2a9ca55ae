using BusMission.Engine;
using BusMission.Engine.Input;

namespace BusMission.Vehicles.DriveTest;

/// <summary>Test track keys: N shows the next bus model, M the next control mode.</summary>
public sealed class DriveTestKeys : Component
{
    public BusRig? Rig { get; set; }
    public int Model { get; set; }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.WasPressed(Key.N) && Rig is not null)
        {
            Model = (Model + 1) % Rig.Models.Length;
            Rig.ShowModel(Model);
        }
        if (input.WasPressed(Key.M))
        {
            var p = VehiclePackage.Of(Engine);
            p.ControlMode = (MobileControlMode)(((int)p.ControlMode + 1) % 3);
        }
    }
}
