namespace TQ;

// Parameters of one bullet, filled by the scripts before InitBullet. Times in 1/10000 s,
// positions and sizes x 10000, angles in tenths of a degree.
public class SkillData
{
    public int OffsetDegree;
    public int UnitUniqueId;
    public int SkillId;
    public int Side;
    public int MoveSpeed;
    public BattleIntVector3 DataPosition;
    // z = 1: a circle of radius x; any other z: a box of width x and height y.
    public BattleIntVector3 Collision;
    public BattleIntVector3 CollisionOffset;
    public long LiveTime;
    public int AtkTime;
    // Hits left; the hit that leaves 0 or less ends the bullet.
    public int BulletPenetrate;
    // Hit period; 0 or less: every tick, each unit at most once in the bullet's life.
    public int AtkFrequency;
    public int DelayCollision;
    public int Delay;
    public int IsFixedTarget;
    public int SkillObjType;
    public int ShiftDownPer = 30;
    public int Degree;
    public int ObjType;
    public int BattleFieldNum = 1;

    public void SetDataPosition(int x, int y, int z) => DataPosition = new BattleIntVector3(x, y, z);
    public void SetCollision(int x, int y, int z) => Collision = new BattleIntVector3(x, y, z);
    public void SetCollisionOffset(int x, int y, int z) => CollisionOffset = new BattleIntVector3(x, y, z);
}
