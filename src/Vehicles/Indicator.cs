namespace BusMission.Vehicles;

/// <summary>What the indicator lamps show: nothing, one side, or both (the hazard lights).</summary>
public enum Indicator { Off, Left, Right, Hazard }
