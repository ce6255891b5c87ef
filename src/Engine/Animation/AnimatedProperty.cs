namespace Engine.Animation;

/// <summary>What a clip's curve drives on the object at its path.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    /// <summary>Local Euler angles in degrees.</summary>
    LocalEulerX, LocalEulerY, LocalEulerZ,
    /// <summary>Local rotation as a quaternion; the four are normalised together after sampling.</summary>
    LocalRotationX, LocalRotationY, LocalRotationZ, LocalRotationW,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>The object's own active flag: active while the curve is above 0.5.</summary>
    Active,
}
