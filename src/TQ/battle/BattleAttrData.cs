/*
 * Holds one set of battle attributes, where each property setter masks the value through
 * BattleUtils and its getter unmasks it.
 */
namespace TQ;

// Attribute values kept only in masked form; every read unmasks with the current constants.
public class BattleAttrData
{
    /// <summary>
    /// The fields hold masked numbers, so go through the properties even inside this class. An
    /// unset field holds a raw 0 that the getter still unmasks.
    /// </summary>
    long hp;
    long maxHp;
    long lossHp;
    int recover;
    long atk;
    int moveSpeed;

    public long Hp { get => BattleUtils.decryptNum(hp); set => hp = BattleUtils.encryptNum(value); }
    public long MaxHp { get => BattleUtils.decryptNum(maxHp); set => maxHp = BattleUtils.encryptNum(value); }
    public long LossHp { get => BattleUtils.decryptNum(lossHp); set => lossHp = BattleUtils.encryptNum(value); }
    public int Recover { get => BattleUtils.decryptNum(recover); set => recover = BattleUtils.encryptNum(value); }
    public long Atk { get => BattleUtils.decryptNum(atk); set => atk = BattleUtils.encryptNum(value); }
    public int MoveSpeed { get => BattleUtils.decryptNum(moveSpeed); set => moveSpeed = BattleUtils.encryptNum(value); }
}
