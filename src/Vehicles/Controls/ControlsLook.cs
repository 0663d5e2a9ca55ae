using BusMission.Engine;

namespace BusMission.Vehicles.Controls;

/// <summary>
/// The colours the on-screen driving controls and the speedometer are drawn in, handed in by the
/// game so that its palette stays the game's. The controls choose only how see-through each part
/// is: <see cref="Plate"/> and <see cref="Line"/> are used for their colour, at the part's own alpha.
/// </summary>
/// <param name="Plate">Dark plates: the wheel, arrow buttons, tilt bar, speedometer dial, camera button.</param>
/// <param name="Line">Light lines: the wheel's rim and spoke, outlines, the tilt bar's centre mark.</param>
/// <param name="Accent">Markers on the wheel and the tilt bar, the speed arc, the gear's frame.</param>
/// <param name="Gas">The accelerator pedal.</param>
/// <param name="Brake">The brake pedal.</param>
/// <param name="Edge">The pedals' outlines.</param>
public sealed record ControlsLook(Color Plate, Color Line, Color Accent, Color Gas, Color Brake, Color Edge);
