namespace TQ;

// The battle pool's fixed-path side: the path nodes monsters walk. The HUD object lists and their
// get and put-back operations come with the HUD.
public class BattlePool
{
    internal bool isClear;
    internal List<PathInfo> fixPathInfoList;

    public void Init()
    {
        isClear = false;
        fixPathInfoList ??= new List<PathInfo>();
    }

    public void Clear()
    {
        isClear = true;
        fixPathInfoList?.Clear();
    }

    // Appends a node linked after the previous last one; indexes count from 1.
    public void AddFixedPath(int posX, int posY, int gridType, int directLeft, int gridLength)
    {
        fixPathInfoList ??= new List<PathInfo>();
        var node = new PathInfo(posX, posY, (PathGridType)gridType, directLeft, gridLength);
        int n = fixPathInfoList.Count;
        if (n == 0)
        {
            node.SetIsStart();
        }
        else
        {
            PathInfo last = fixPathInfoList[n - 1];
            last.SetIsFinal(false);
            last.SetNextPath(node);
            node.SetLastPath(last);
        }
        node.SetIsFinal(true);
        node.SetIndex(n + 1);
        fixPathInfoList.Add(node);
    }

    public List<PathInfo> GetFixedPathInfoList() => fixPathInfoList;
}
