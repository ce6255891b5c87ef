using Engine;

namespace TQ;

// Base component of every battle unit. No unit kind overrides the three virtual members.
public class BattleControlBase : Behaviour
{
    public bool IsCollisionEnabled = true;
    // 1 attack side (hero, pets, wall), 2 defence side (monsters); set when a unit kind initialises.
    public int Side;
    public string Res = "";
    public bool IsInCollision;

    public virtual BattleControlType ControlType => BattleControlType.Default;

    public virtual void AddHpPercent(double percent)
    {
    }

    public virtual void OnHitBack(float distance, Vector3 atkerPos)
    {
    }
}
