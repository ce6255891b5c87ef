namespace TQ;

/// <summary>Where an asset or bundle object is in its life.</summary>
public enum EAssetLoadStatus
{
    Wait = 0,
    Loading = 1,
    Complete = 2,
    Error = 3,
    Unloading = 4,
    Unloaded = 5,
}
