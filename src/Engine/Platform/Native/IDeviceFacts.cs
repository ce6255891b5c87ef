namespace Engine.Platform.Native;

/// <summary>Facts of the device that SDKs are given.</summary>
public interface IDeviceFacts
{
    /// <summary>The device's identifier as the engine reports it.</summary>
    string DeviceUniqueIdentifier { get; }
}
