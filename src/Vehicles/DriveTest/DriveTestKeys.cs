using BusMission.Engine;
using BusMission.Engine.Input;

namespace BusMission.Vehicles.DriveTest;

/// <summary>Test track keys: N shows the next bus model, K the next control mode (M is the levels' map).</summary>
public sealed class DriveTestKeys : Component
{
    public static readonly InputAction NextModel = new("NextModel", Key.N) { Label = "Next bus" };
    public static readonly InputAction NextControlMode = new("NextControlMode", Key.K) { Label = "Next controls" };

    public BusRig? Rig { get; set; }
    public int Model { get; set; }

    protected override void OnFrame()
    {
        var layer = Engine.Ui.Base;
        if (layer.Pressed(NextModel) && Rig is not null)
        {
            Model = (Model + 1) % Rig.Models.Length;
            Rig.ShowModel(Model);
        }
        if (layer.Pressed(NextControlMode))
        {
            var p = VehiclePackage.Of(Engine);
            p.ControlMode = (MobileControlMode)(((int)p.ControlMode + 1) % 3);
        }
    }
}
