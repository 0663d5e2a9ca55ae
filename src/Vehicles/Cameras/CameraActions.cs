/*
 * Declares the inputs that turn the orbit view as shared static actions: each stick axis is split
 * by sign into two opposing actions, and the mouse drag is a single button.
 */
using BusMission.Engine.Input;

namespace BusMission.Vehicles.Cameras;

/// <summary>Turning the orbit view: the gamepad's right stick, or the mouse dragged with its right button held.</summary>
public static class CameraActions
{
    public static readonly InputAction OrbitLeft = new("OrbitLeft", InputBinding.Axis(PadAxis.RightX, -1)) { Label = "Orbit left" };
    public static readonly InputAction OrbitRight = new("OrbitRight", InputBinding.Axis(PadAxis.RightX, 1)) { Label = "Orbit right" };
    /// <summary>
    /// Higher is bound to the negative side of the Y axis, lower to the positive.
    /// </summary>
    public static readonly InputAction OrbitUp = new("OrbitUp", InputBinding.Axis(PadAxis.RightY, -1)) { Label = "Orbit higher" };
    public static readonly InputAction OrbitDown = new("OrbitDown", InputBinding.Axis(PadAxis.RightY, 1)) { Label = "Orbit lower" };
    public static readonly InputAction OrbitDrag = new("OrbitDrag", MouseButton.Right) { Label = "Orbit drag" };

    /// <summary>
    /// Must stay below the actions: static fields initialize in textual order, so an action
    /// declared after this would enter the list as null.
    /// </summary>
    public static readonly IReadOnlyList<InputAction> All = new[] { OrbitLeft, OrbitRight, OrbitUp, OrbitDown, OrbitDrag };
}
