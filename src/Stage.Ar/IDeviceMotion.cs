using System.Numerics;

namespace Stage.Ar;

/// <summary>
/// A backend that knows where the device's camera is right now (the virtual street's walker). The tracker uses it
/// to move poses found in an earlier picture to the camera of the current one.
/// </summary>
public interface IDeviceMotion
{
    /// <summary>AR-camera space to world now (row vectors, like target poses).</summary>
    Matrix4x4 CameraToWorld { get; }
}
