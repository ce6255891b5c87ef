namespace TQ;

/// <summary>
/// The three floats a helper's cache calls write and scripts then read one by one, so no vector crosses
/// into the scripts. A cache call for an index that names no node leaves them as they were.
/// </summary>
public abstract class PositionCacheBehaviour : Behaviour
{
    public float PositionX { get; private set; }
    public float PositionY { get; private set; }
    public float PositionZ { get; private set; }

    protected void Cache(Vector3 v)
    {
        PositionX = v.X;
        PositionY = v.Y;
        PositionZ = v.Z;
    }

    protected void Cache(float x, float y)
    {
        PositionX = x;
        PositionY = y;
    }
}
