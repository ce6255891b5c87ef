/*
 * Holds a path node's position and grid data from construction, while its index, end flags and
 * neighbour links are filled in afterwards through setters and stay 0, false or null until then.
 */
namespace TQ;

// One node of the monsters' fixed path; the pool makes and links the nodes, monsters read only pos.
public class PathInfo
{
    public int index;
    public bool isFinal;
    public bool isStart;
    public PathInfo nextPathInfo;
    public PathInfo lastPathInfo;
    public BattleIntVector3 pos;
    public PathGridType gridType;
    public bool directLeft = true;
    public int gridLength;

    public PathInfo(int posX, int posY, PathGridType gridType, int directLeft, int gridLength)
    {
        pos = new BattleIntVector3(posX, posY, 0);
        this.gridType = gridType;
        // Only 1 gives true; 0 or 2 gives false, replacing the field's initial true.
        this.directLeft = directLeft == 1;
        this.gridLength = gridLength;
    }

    public void SetIndex(int index) => this.index = index;
    public void SetIsStart() => isStart = true;
    public void SetIsFinal(bool isFinal) => this.isFinal = isFinal;
    public void SetLastPath(PathInfo pathInfo) => lastPathInfo = pathInfo;
    public PathInfo GetLastPath() => lastPathInfo;
    /// <summary>
    /// Links one way only: joining A to B also needs B.SetLastPath(A).
    /// </summary>
    public void SetNextPath(PathInfo pathInfo) => nextPathInfo = pathInfo;
    public PathInfo GetNextPath() => nextPathInfo;
}
