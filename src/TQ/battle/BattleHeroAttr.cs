/*
 * Holds hero attributes as plain public fields on a component; no code here checks, clamps or
 * derives them, and each starts at zero.
 */
namespace TQ;

// The hero's attribute values as the scripts keep them; nothing else reads them.
public class BattleHeroAttr : Behaviour
{
    /// <summary>
    /// Independent of MaxHp and LossHp: writing one leaves the other two unchanged.
    /// </summary>
    public long Hp;
    public long MaxHp;
    public long LossHp;
    public int Recover;
    public long Atk;
    public float MoveSpeed;
    public int Crit;
    public double CritDmgAddition;
    public int BulletCount;
    public int HitCount;
    public int BulletSpeed;
    public float Lifetime;
    public float Cooldown;
    public float AtkRange;
    public float PickupRange;
    public float ExpAddition;
    public float CoinAddition;
    public int DmgDec1;
    public int DmgDec2;
    public int DmgDec3;
    /// <summary>
    /// Keeps a fraction, which the int DmgDec1 to DmgDec3 cannot.
    /// </summary>
    public double DmgDecAll;
    public double Cured;
    public float DmgAdditionFire;
    public float DmgAdditionHpp50;
    public float Miss;
    public double HurtPAll;
}
