namespace BusMission.Vehicles;

/// <summary>How the on-screen driving controls steer: a wheel to drag, left/right buttons, or tilt.</summary>
public enum MobileControlMode { SteeringWheel, TouchButtons, Tilt }
