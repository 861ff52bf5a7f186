namespace Quillet.Platform.Camera;

/// <summary>A camera of the device, as the device lists it.</summary>
public sealed record CameraDevice(string Name, bool IsFrontFacing);
