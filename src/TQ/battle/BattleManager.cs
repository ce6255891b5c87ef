namespace TQ;

/// <summary>The battle simulation's manager.</summary>
public class BattleManager : ManagerBase
{
    public static BattleManager instance;

    public static BattleManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new BattleManager();
        return instance;
    }

    /// <summary>The battle's own set-up, separate from the base's empty one.</summary>
    public new void Init() { }
}
