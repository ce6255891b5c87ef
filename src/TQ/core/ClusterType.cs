namespace TQ;

/// <summary>Kind of server cluster the client is attached to.</summary>
public enum ClusterType
{
    None = 0,
    Normal = 1,
    Review = 2,
    Test = 3,
}
