/*
 * Runs a repeatable battle whose spawns, shots and deaths all follow from the tick number and a
 * few counters. Step first does the script's work, then calls Manager.Tick, during which the
 * callbacks record events and change the battle, and then records the resulting state. Monsters
 * and bullets live in slots that are popped from a free stack when used and pushed back by their
 * death or over callback. The order in which slots are taken, searched and recorded shapes the
 * digest, so changing it changes the result even if the battle looks the same.
 */
using Engine;
using TQ;

namespace BattleDigest;

// A scripted, headless battle driven by a fixed sequence of ticks: a wall, a hero, two pets, waves of
// monsters of every movement kind, and bullets of every movement mode and object type with timers,
// piercing, target deaths and retargeting from the callbacks. Every callback and the state after every
// tick go into the digest. All objects are made up front and recycled, as the game's scripts do, so that
// warm ticks allocate nothing.
public sealed class BattleScenario : IDisposable
{
    public const int DefaultTicks = 600;
    const int Dt = 1000;

    readonly BattleStage stage = new BattleStage();
    public DigestRecorder Recorder => stage.Recorder;
    public BattleManager Manager => stage.Manager;
    public BattleControlUnit Wall => stage.Wall;
    public BattleControlHero Hero => stage.Hero;
    public BattleControlPet[] Pets { get; }
    public int TickCount => tick;

    /// <summary>
    /// Holds every monster slot in a fixed order for walking over them. A slot is either on the
    /// free stack or marked inUse, and the two must change together.
    /// </summary>
    readonly List<MonsterSlot> monsterSlots = new List<MonsterSlot>();
    readonly Stack<MonsterSlot> freeMonsters = new Stack<MonsterSlot>();
    /// <summary>
    /// Hit callbacks carry only a unit id, and this leads back to the slot. Entries are added at
    /// spawn and removed at death; the capacity is set up front to avoid growth during the run.
    /// </summary>
    readonly Dictionary<int, MonsterSlot> liveMonsters = new Dictionary<int, MonsterSlot>(64);
    readonly List<BulletSlot> bulletSlots = new List<BulletSlot>();
    readonly Stack<BulletSlot> freeBullets = new Stack<BulletSlot>();
    /// <summary>
    /// The wall's health is kept here: OnMonsterHitTarget lowers it and RecordState writes it out
    /// each tick.
    /// </summary>
    readonly BattleAttrData wallAttr = new BattleAttrData();
    /// <summary>
    /// Kept in fields so that the same delegates can be registered again when the hero is set up a
    /// second time, without allocating. The pets share heroHit and unitBulletOver.
    /// </summary>
    readonly Action<int, int, int, int, int> heroHit;
    readonly Action<bool> heroDead;
    readonly Action<int, int, int, int> unitBulletOver;
    /// <summary>
    /// Raised at the very end of Step, so callbacks that fire during a tick record that tick's own
    /// number.
    /// </summary>
    int tick;
    /// <summary>
    /// Starts well above the ids of the hero (2) and the pets (3 and 4). Ids are not reused when a
    /// slot is, so a late hit on a dead monster can't be charged to its successor.
    /// </summary>
    int nextMonsterId = 100;
    /// <summary>
    /// Numbers each launch. OnHeroHitTarget also uses it modulo 4 to choose a push: 0 the first
    /// kind, 1 the second, 2 and 3 none.
    /// </summary>
    int nextSkillUse = 1;
    /// <summary>
    /// Counts successful spawns only, and its remainder by 6 gives the next monster's kind.
    /// </summary>
    int spawned;

    // Showing or hiding a bullet's object (the start delay, a beam whose target died) goes through the
    // engine's SetActive, which allocates; the allocation check runs without those.
    readonly bool visibilityChanges;

    public BattleScenario(bool visibilityChanges = true)
    {
        this.visibilityChanges = visibilityChanges;
        heroHit = OnHeroHitTarget;
        heroDead = isDead => Recorder.Record(EventKind.UnitDead, 2, isDead ? 1 : 0, tick);
        unitBulletOver = (sub, x, y, angle) => Recorder.Record(EventKind.UnitBulletOver, sub, x, y, angle);

        wallAttr.MaxHp = 1000000;
        wallAttr.Hp = 1000000;
        // The delegates above must exist by now, because InitHero registers them.
        InitHero();

        Pets = new[] { stage.Pet0, stage.Pet1 };
        for (int i = 0; i < Pets.Length; i++)
        {
            Pets[i].InitPet(3 + i, 1, 5000, new BattleIntVector3(-6000, i == 0 ? 20000 : -20000, 0),
                new BattleIntVector3(2000, 0, 1), 1000, 1);
            Pets[i].AddLuaOnHitTargetFunc(heroHit);
            Pets[i].AddLuaOnBulletOver(unitBulletOver);
        }

        foreach (BattleControlMonster monster in stage.Monsters)
        {
            var slot = new MonsterSlot(this, monster);
            monsterSlots.Add(slot);
            freeMonsters.Push(slot);
        }
        // A slot's index is its place in stage.Bullets, and RecordState hands that index back to
        // the stage.
        for (int i = 0; i < stage.Bullets.Count; i++)
        {
            var slot = new BulletSlot(this, i, stage.Bullets[i]);
            bulletSlots.Add(slot);
            freeBullets.Push(slot);
        }
    }

    /// <summary>
    /// Called by the constructor and again at tick 250 to bring the hero back, so whatever the hero
    /// needs at the start belongs here.
    /// </summary>
    void InitHero()
    {
        Hero.InitHero(2, 1, 0, new BattleIntVector3(-8000, 0, 0), new BattleIntVector3(3000, 0, 1), 2000, 1,
            (int)BattleUnitType.HERO);
        Hero.AddLuaOnHitTargetFunc(heroHit);
        Hero.AddLuaOnUnitDead(heroDead);
        Hero.AddLuaOnBulletOver(unitBulletOver);
    }

    /// <summary>
    /// Render frames run after each logic tick; passing 0 runs the logic alone.
    /// </summary>
    public void Run(int ticks, int renderFramesBetweenTicks)
    {
        for (int i = 0; i < ticks; i++)
        {
            Step();
            for (int f = 0; f < renderFramesBetweenTicks; f++) Runtime.Step(0.016);
        }
    }

    // One logic step: the scripts' work before the tick, the tick, then the state into the digest.
    public void Step()
    {
        ScriptBeforeTick();
        // Varies the frame argument: 0 on ticks 25, 75 and so on, 3 on ticks 7, 17, 27, and 1
        // otherwise. The first two cases can't meet, since a tick ending in 5 doesn't end in 7.
        int frame = tick % 50 == 25 ? 0 : tick % 10 == 7 ? 3 : 1;
        Manager.Tick(Dt, frame);
        RecordState();
        tick++;
    }

    void ScriptBeforeTick()
    {
        // A wave of six comes at ticks 0, 40, 80 and so on. When all six spawn, each of the six
        // kinds appears once.
        if (tick % 40 == 0)
            for (int i = 0; i < 6; i++) SpawnMonster(i);

        foreach (MonsterSlot slot in monsterSlots)
        {
            if (!slot.inUse) continue;
            BattleControlMonster m = slot.monster;
            // Clears the pushes given by hits in the last tick; without this a monster would keep
            // its push until it was set again.
            m.SetHitBackSpeed(0);
            m.SetHitBackSpeed2(0);
            // The wind pull given to kind 4 at spawn is switched off after exactly 20 ticks. The
            // equality test can't miss, because this loop runs on every tick.
            if (slot.kind == 4 && tick - slot.spawnTick == 20) m.SetWindTowInfo(0, 0, 0);
            bool atWall = !m.IsDead && m.dataPosition.x == Wall.dataPosition.x + m.atkDistance;
            // Adding the id spreads the shots of monsters waiting at the wall. Monster 100 may
            // fire at ticks 8, 20 and 32, and monster 101 one tick earlier each time.
            if (atWall && (tick + m.uniqueId) % 12 == 0) FireMonsterBullet(slot);
        }

        // The hero dies before heroReady is worked out, so he fires nothing from this tick until
        // he is set up again. His next possible shot is at tick 252, which is kind 4.
        if (tick == 240) Hero.OnDead();
        if (tick == 250) InitHero();
        if (tick == 130) Pets[1].OnDead();

        bool heroReady = !Hero.IsDead && Manager.GetOtherUnitById(2, 1) != null;
        // Goes through the ten kinds in 30 ticks: tick 0 fires kind 0, tick 3 kind 1, tick 27 kind
        // 9, and tick 30 starts over.
        if (heroReady && tick % 3 == 0) FireHeroBullet((tick / 3) % 10);
        if (tick % 5 == 1) FirePetBullet(Pets[0], 6);
        if (tick % 7 == 2 && !Pets[1].IsDead && Manager.GetOtherUnitById(4, 1) != null) FirePetBullet(Pets[1], 7);
    }

    void SpawnMonster(int wavePosition)
    {
        // With no free monster the spawn is skipped and not counted, so the order of kinds carries
        // on unbroken at the next success.
        if (freeMonsters.Count == 0) return;
        MonsterSlot slot = freeMonsters.Pop();
        slot.inUse = true;
        slot.kind = spawned % 6;
        slot.spawnTick = tick;
        spawned++;
        BattleControlMonster m = slot.monster;
        int id = nextMonsterId++;
        // A wave forms a slanted line, from (52000, -30000) for position 0 to (62000, 30000) for
        // position 5.
        int x = 52000 + 2000 * wavePosition;
        int y = -30000 + 12000 * wavePosition;
        var unitType = slot.kind == 1 ? BattleUnitType.ELITE : slot.kind == 3 ? BattleUnitType.BOSS : BattleUnitType.NORMAL;
        int field = slot.kind == 4 ? 0 : slot.kind == 5 ? 2 : 1;
        // Speed grows with the kind, from 12000 for kind 0 to 17000 for kind 5, except that kind 2
        // gets 24000.
        int speed = slot.kind == 2 ? 24000 : 12000 + 1000 * slot.kind;
        m.InitMonster(id, 2, speed, new BattleIntVector3(x, y, 0), new BattleIntVector3(2500, 0, 1),
            3000 + 500 * slot.kind, 1500, slot.kind % 2, field, (int)unitType);
        // These delegates were made once with the slot, so a respawn registers them without new
        // allocations.
        m.AddLuaOnUnitDead(slot.unitDead);
        m.AddLuaOnUnitCanReleaseNormalSkill(slot.canRelease);
        m.AddLuaOnHitTargetFunc(slot.hitTarget);
        m.SetWall(Wall);
        m.SetTarget(null);
        // The starting direction for every kind; kind 1 replaces it below with a slanted one.
        m.SetDirection(-1, 0, 0);
        // The path walker is tougher so that it reaches the end of the path.
        int hp = slot.kind == 2 ? 3000 : 400;
        slot.attr.MaxHp = hp;
        slot.attr.Hp = hp;
        liveMonsters[id] = slot;
        switch (slot.kind)
        {
            case 0:
                m.SetTarget(Wall);
                break;
            case 1:
                m.SetDirection(-3, 2, 0);
                break;
            case 2:
                // No target is given here. OnCanRelease later takes the monster off the path and
                // aims it at the wall.
                m.SetFixedFollowPath();
                break;
            case 3:
                m.somethingValue = 1;
                m.SetTarget(Hero);
                break;
            case 4:
                m.SetWindTowInfo(25000, 30000, 40000);
                m.SetTarget(Wall);
                break;
            default:
                m.SetTarget(Wall);
                break;
        }
    }

    /// <summary>
    /// Starts at index from modulo the count and wraps round, so different values pick different
    /// monsters: with 4 units and from = 6 the order is 2, 3, 0, 1. An empty list skips the loop
    /// and gives null. A negative from would give a negative index; callers pass ticks, ids or
    /// counts.
    /// </summary>
    BattleControlMonster FindLiveMonster(int from)
    {
        List<BattleControlUnit> defenders = Manager.GetUnitsListBySide(2);
        int n = defenders.Count;
        for (int k = 0; k < n; k++)
        {
            BattleControlUnit u = defenders[(from + k) % n];
            // Passes over monsters still to the right of the area and those outside field 1. The
            // cast relies on side 2 holding only monsters, which is how this scenario fills it.
            if (!u.IsDead && u.dataPosition.x <= BattleConst.AREA_MAX_X && u.BattleFieldNum == 1)
                return (BattleControlMonster)u;
        }
        return null;
    }

    /// <summary>
    /// Gives null when the pool is empty, and callers then drop the shot. The skill data still
    /// holds the last flight's values, so the fields are reset to plain defaults here and a caller
    /// sets only what differs. A new field that a shot changes needs a reset here too.
    /// </summary>
    BulletSlot TakeBullet(BattleControlUnit owner, int kind, int type, long liveTime)
    {
        if (freeBullets.Count == 0) return null;
        BulletSlot slot = freeBullets.Pop();
        slot.inUse = true;
        slot.kind = kind;
        slot.requests = 0;
        slot.arrivals = 0;
        slot.addedThirdTimer = false;
        SkillData d = slot.bullet.skillData;
        d.UnitUniqueId = owner.uniqueId;
        d.Side = owner.Side;
        d.SkillId = kind;
        d.BattleFieldNum = 1;
        d.AtkTime = 0;
        d.Delay = 0;
        d.DelayCollision = 0;
        d.AtkFrequency = 0;
        d.IsFixedTarget = 0;
        d.OffsetDegree = 0;
        d.ObjType = kind % 3;
        d.SkillObjType = type;
        d.LiveTime = liveTime;
        d.MoveSpeed = 0;
        d.BulletPenetrate = 1;
        // Bullets start at the owner's centre unless the caller moves them before launch.
        BattleIntVector3 c = owner.GetCenterPos();
        d.SetDataPosition(c.x, c.y, 0);
        return slot;
    }

    /// <summary>
    /// Callers fill the skill data before this call and set direction, target and timers after it.
    /// Each launch takes a new skill use number.
    /// </summary>
    void Launch(BulletSlot slot, int fxOffset)
    {
        slot.bullet.InitBullet(nextSkillUse++, fxOffset);
    }

    void FireHeroBullet(int kind)
    {
        // Kinds that need a target return on null before taking a bullet. Doing it the other way
        // round would leave a slot in use that nothing gives back.
        BattleControlMonster target = FindLiveMonster(tick);
        BulletSlot s;
        SkillData d;
        switch (kind)
        {
            case 0: // straight, piercing three, with timers; spawns a child bullet from a timer
                s = TakeBullet(Hero, kind, 0, 40000);
                if (s == null) return;
                d = s.bullet.skillData;
                d.MoveSpeed = 40000;
                d.SetCollision(1500, 0, 1);
                d.BulletPenetrate = 3;
                s.generation = 0;
                Launch(s, 3000);
                s.bullet.SetDirection(1, 0, 0);
                // Timer 1 makes the child bullet and timer 2 adds a third timer; both are handled
                // in OnTimerTick.
                s.bullet.AddLuaTimerTick(2000, 1);
                s.bullet.AddLuaTimerTick(500, 2);
                break;
            case 1: // fan: bounces, slowed after hits, hits once per period
                s = TakeBullet(Hero, kind, 11, 60000);
                if (s == null) return;
                d = s.bullet.skillData;
                d.MoveSpeed = 35000;
                d.SetCollision(2000, 2000, 0);
                d.BulletPenetrate = 6;
                d.AtkFrequency = 1500;
                d.DelayCollision = 1000;
                Launch(s, 0);
                s.bullet.SetDirection(3, 2, 0);
                break;
            case 2: // homing; retargets from luaOnTargetDead and luaOnFindNewTarget
                if (target == null) return;
                s = TakeBullet(Hero, kind, 5, 80000);
                if (s == null) return;
                d = s.bullet.skillData;
                d.MoveSpeed = 30000;
                d.SetCollision(1200, 0, 1);
                d.BulletPenetrate = 2;
                Launch(s, 0);
                s.bullet.SetTarget(target);
                break;
            case 3: // arc onto a fixed target
                if (target == null) return;
                s = TakeBullet(Hero, kind, 4, 50000);
                if (s == null) return;
                d = s.bullet.skillData;
                d.SetCollision(1000, 0, 1);
                d.IsFixedTarget = 1;
                d.DelayCollision = 3000;
                Launch(s, 2000);
                s.bullet.SetTarget(target);
                s.bullet.SetParabolaPosStart(Hero.dataPosition.x, Hero.dataPosition.y);
                break;
            case 4: // beam: hides and asks for a new target when its target dies
                if (target == null) return;
                // Type 36 stands in when visibility must not change, because type 9 hides its
                // object when the target dies. The slot's kind stays 4 either way.
                s = TakeBullet(Hero, kind, visibilityChanges ? 9 : 36, 30000);
                if (s == null) return;
                d = s.bullet.skillData;
                d.SetCollision(0, 1500, 0);
                d.AtkFrequency = 2000;
                d.BulletPenetrate = 100;
                Launch(s, 0);
                s.bullet.SetFxObjScale(1f, 1f, 1f, 10000, 1, 1);
                s.bullet.SetTarget(target);
                break;
            case 5: // fixed-target beam
                if (target == null) return;
                s = TakeBullet(Hero, kind, 36, 20000);
                if (s == null) return;
                d = s.bullet.skillData;
                d.SetCollision(0, 1000, 0);
                d.IsFixedTarget = 1;
                d.AtkFrequency = 1000;
                d.BulletPenetrate = 100;
                Launch(s, 0);
                s.bullet.SetTarget(target);
                break;
            case 6: // flight to a destination, then another, then the end
                s = TakeBullet(Hero, kind, 10, 60000);
                if (s == null) return;
                d = s.bullet.skillData;
                d.MoveSpeed = 40000;
                d.SetCollision(1200, 0, 1);
                d.BulletPenetrate = 2;
                Launch(s, 0);
                // Only the first destination. On arrival OnFindNewTarget sets the second, and on
                // the next arrival it ends the bullet.
                s.bullet.SetTargetPos(new BattleIntVector3(45000 + 1000 * (tick % 5), 80000, 0));
                break;
            case 7: // delayed start and delayed collision, in every field
                s = TakeBullet(Hero, kind, 0, 30000);
                if (s == null) return;
                d = s.bullet.skillData;
                d.MoveSpeed = 30000;
                d.SetCollision(1000, 0, 1);
                d.BulletPenetrate = 2;
                // Both start delays are dropped when visibility must not change, since waiting
                // hides the object. The collision delay stays in either case.
                d.AtkTime = visibilityChanges ? 1000 : 0;
                d.Delay = visibilityChanges ? 2000 : 0;
                d.DelayCollision = 1000;
                d.BattleFieldNum = 0;
                Launch(s, 0);
                s.bullet.SetDirection(1, 1, 0);
                break;
            case 8: // homing with an offset angle, ends when its target dies
                if (target == null) return;
                s = TakeBullet(Hero, kind, 24, 40000);
                if (s == null) return;
                d = s.bullet.skillData;
                d.SetCollision(800, 0, 1);
                d.OffsetDegree = 150;
                d.BulletPenetrate = 1;
                d.DelayCollision = 2000;
                Launch(s, 0);
                s.bullet.SetTarget(target);
                break;
            default: // a box reaching forward along its direction
                s = TakeBullet(Hero, kind, 0, 30000);
                if (s == null) return;
                d = s.bullet.skillData;
                d.MoveSpeed = 45000;
                d.SetCollision(4000, 1000, 0);
                d.BulletPenetrate = 5;
                Launch(s, 0);
                s.bullet.SetDirection(4, -1, 0);
                s.bullet.SetPositionToDirectionCenter();
                break;
        }
    }

    /// <summary>
    /// The slots get kinds 16 and 17, apart from the hero's 0 to 9, so the callbacks' special cases
    /// for kinds 2 and 6 don't apply to them.
    /// </summary>
    void FirePetBullet(BattleControlPet pet, int kind)
    {
        BulletSlot s;
        SkillData d;
        if (kind == 6)
        {
            // expanding circle where the monsters walk
            s = TakeBullet(pet, 16, 32, 6000);
            if (s == null) return;
            d = s.bullet.skillData;
            // Replaces the pet's centre that TakeBullet set. The x runs from 25000 to 29000 in
            // steps of 500, depending on the tick.
            d.SetDataPosition(25000 + 500 * (tick % 9), 10000, 0);
            d.SetCollision(0, 0, 1);
            d.MoveSpeed = 40000;
            d.AtkFrequency = 2000;
            d.BulletPenetrate = 100;
            Launch(s, 0);
            return;
        }
        // passes through everything but normal monsters
        s = TakeBullet(pet, 17, 31, 30000);
        if (s == null) return;
        d = s.bullet.skillData;
        d.MoveSpeed = 30000;
        d.SetCollision(3000, 3000, 0);
        d.BulletPenetrate = 4;
        Launch(s, 0);
        s.bullet.SetDirection(2, 1, 0);
    }

    void FireMonsterBullet(MonsterSlot owner)
    {
        BulletSlot s = TakeBullet(owner.monster, 20, 0, 40000);
        if (s == null) return;
        SkillData d = s.bullet.skillData;
        d.MoveSpeed = 30000;
        d.SetCollision(1000, 0, 1);
        // Every third one is in a field the wall is not in: it flies on to the left edge and stays there.
        d.BattleFieldNum = owner.monster.uniqueId % 3 == 0 ? 3 : 1;
        Launch(s, 0);
        s.bullet.SetDirection(-1, 0, 0);
    }

    /// <summary>
    /// Serves the hero and both pets. The hit is recorded before the lookup, so one on a monster
    /// already gone still reaches the digest but does nothing more.
    /// </summary>
    void OnHeroHitTarget(int unitId, int skillUse, int x, int y, int isMain)
    {
        Recorder.Record(EventKind.UnitHitTarget, unitId, skillUse, x, y, isMain, tick);
        if (!liveMonsters.TryGetValue(unitId, out MonsterSlot slot)) return;
        BattleControlMonster m = slot.monster;
        // A monster with 400 health falls at the seventh main hit (7 * 60 = 420) or the twelfth
        // lesser one (12 * 35 = 420).
        slot.attr.Hp -= isMain == 1 ? 60 : 35;
        if (slot.attr.Hp <= 0 && !m.IsDead)
        {
            m.OnDead();
            return;
        }
        // Pushes last for this tick only; the next tick's script clears them.
        if (skillUse % 4 == 0) m.SetHitBackSpeed(20000);
        else if (skillUse % 4 == 1) m.SetHitBackSpeed2(10000);
    }

    /// <summary>
    /// The last recorded value is the attacking monster's id, where the hero's version records the
    /// tick. Hits on anything but the wall are recorded without damage.
    /// </summary>
    void OnMonsterHitTarget(MonsterSlot slot, int unitId, int skillUse, int x, int y, int isMain)
    {
        Recorder.Record(EventKind.UnitHitTarget, unitId, skillUse, x, y, isMain, slot.monster.uniqueId);
        if (unitId == Wall.uniqueId) wallAttr.Hp -= 10;
    }

    void OnMonsterDead(MonsterSlot slot, bool isDead)
    {
        Recorder.Record(EventKind.UnitDead, slot.monster.uniqueId, isDead ? 1 : 0, tick);
        // Frees the slot once even if the callback comes again. A slot pushed twice would let two
        // spawns share one monster.
        if (!slot.inUse) return;
        slot.inUse = false;
        liveMonsters.Remove(slot.monster.uniqueId);
        freeMonsters.Push(slot);
    }

    /// <summary>
    /// Ends the path walk and sends the monster to the wall.
    /// </summary>
    void OnCanRelease(MonsterSlot slot, bool canRelease)
    {
        Recorder.Record(EventKind.UnitCanReleaseNormalSkill, slot.monster.uniqueId, canRelease ? 1 : 0, tick);
        slot.monster.isFollowFixedPath = false;
        slot.monster.SetTarget(Wall);
    }

    void OnBulletOver(BulletSlot slot, int x, int y, int dx, int dy, int angle)
    {
        Recorder.Record(EventKind.BulletOver, slot.index, x, y, dx, dy, angle, tick);
        // Only side 1 owners are told. The lookup can give null when the owner is no longer
        // listed, and the notice is then skipped.
        BattleControlUnit owner = slot.bullet.skillData.Side == 1
            ? Manager.GetOtherUnitById(slot.bullet.skillData.UnitUniqueId, 1)
            : null;
        if (owner != null) owner.OnBulletOverStatusChange(slot.kind, x, y, angle);
        // Released last, because the lines above still read the slot's kind and skill data, which
        // TakeBullet overwrites on reuse.
        slot.inUse = false;
        freeBullets.Push(slot);
    }

    void OnBulletHit(BulletSlot slot, int x, int y, int dx, int dy, int angle, int unitId) =>
        Recorder.Record(EventKind.BulletHit, slot.index, x, y, dx, dy, angle, unitId);

    void OnTargetDead(BulletSlot slot, int x, int y, int dx, int dy, int angle, int unitId)
    {
        Recorder.Record(EventKind.TargetDead, slot.index, x, y, dx, dy, angle, unitId);
        // Only the hero's homing bullet picks a new target here.
        if (slot.kind != 2) return;
        BattleControlMonster next = FindLiveMonster(unitId);
        // The dead unit may still be in the list, so its own id is refused.
        if (next != null && next.uniqueId != unitId) slot.bullet.SetTarget(next);
    }

    void OnFindNewTarget(BulletSlot slot, int x, int y, int dx, int dy, int angle)
    {
        Recorder.Record(EventKind.FindNewTarget, slot.index, x, y, dx, dy, angle, tick);
        BattleControlBullet b = slot.bullet;
        // The two-leg flight: the first arrival sends it on to the second destination, and the
        // second arrival ends it.
        if (slot.kind == 6)
        {
            slot.arrivals++;
            if (slot.arrivals == 1) b.SetTargetPos(new BattleIntVector3(20000, -30000, 0));
            else b.SetOver(false, null);
            return;
        }
        slot.requests++;
        // The count also serves as the search start, so repeated requests begin at different
        // monsters.
        BattleControlMonster next = FindLiveMonster(slot.requests);
        // A bullet that finds nobody keeps asking, and its sixth or later request ends it if that
        // one fails as well.
        if (next != null) b.SetTarget(next);
        else if (slot.requests > 5) b.SetOver(false, null);
    }

    void OnTimerTick(BulletSlot slot, int timerId, int time, int x, int y, int dx, int dy, int angle)
    {
        Recorder.Record(EventKind.TimerTick, slot.index, timerId, time, x, y, dx, dy, angle);
        // The flag lets the third timer be added once per flight, however often timer 2 fires.
        if (timerId == 2 && !slot.addedThirdTimer)
        {
            slot.addedThirdTimer = true;
            slot.bullet.AddLuaTimerTick(1000, 3);
        }
        // Only a first-generation bullet that is still flying makes a child, so children don't
        // multiply.
        if (timerId != 1 || slot.generation != 0 || slot.bullet.isOver) return;
        // A child bullet made during the bullet pass: ticked from the next pass on.
        BulletSlot child = TakeBullet(Hero.IsDead ? (BattleControlUnit)Pets[0] : Hero, 0, 0, 20000);
        if (child == null) return;
        child.generation = 1;
        SkillData d = child.bullet.skillData;
        // The child starts where its parent is now, not at the owner's centre. If the hero is
        // dead, pet 0 is the owner.
        d.SetDataPosition(x, y, 0);
        d.MoveSpeed = 30000;
        d.SetCollision(1000, 0, 1);
        d.BulletPenetrate = 1;
        Launch(child, 0);
        child.bullet.SetDirection(1, -1, 0);
    }

    /// <summary>
    /// Bullets are written in slot order rather than launch order, and the number in use is the
    /// total less those on the free stack.
    /// </summary>
    void RecordState()
    {
        stage.RecordTickStart(tick, bulletSlots.Count - freeBullets.Count, wallAttr.Hp);
        stage.RecordUnits();
        foreach (BulletSlot s in bulletSlots)
            if (s.inUse) stage.RecordBullet(s.index);
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Ties one recycled monster to its health and callbacks. The delegates capture the slot, so an
    /// event leads straight to its data.
    /// </summary>
    sealed class MonsterSlot
    {
        public readonly BattleControlMonster monster;
        public readonly BattleAttrData attr = new BattleAttrData();
        public readonly Action<bool> unitDead;
        public readonly Action<bool> canRelease;
        public readonly Action<int, int, int, int, int> hitTarget;
        public bool inUse;
        public int kind;
        public int spawnTick;

        public MonsterSlot(BattleScenario s, BattleControlMonster monster)
        {
            this.monster = monster;
            unitDead = isDead => s.OnMonsterDead(this, isDead);
            canRelease = can => s.OnCanRelease(this, can);
            hitTarget = (id, use, x, y, main) => s.OnMonsterHitTarget(this, id, use, x, y, main);
        }
    }

    /// <summary>
    /// Ties one recycled bullet to the script's notes on its current flight. Its callbacks are
    /// registered once, in the constructor, whereas a monster's are added after each InitMonster.
    /// </summary>
    sealed class BulletSlot
    {
        public readonly int index;
        public readonly BattleControlBullet bullet;
        public bool inUse;
        public int kind;
        /// <summary>
        /// 0 for the hero's straight bullet and 1 for the child it makes; OnTimerTick reads it to
        /// stop at one generation.
        /// </summary>
        public int generation;
        public int requests;
        public int arrivals;
        public bool addedThirdTimer;

        public BulletSlot(BattleScenario s, int index, BattleControlBullet bullet)
        {
            this.index = index;
            this.bullet = bullet;
            bullet.AddLuaOnBulletOver((x, y, dx, dy, a) => s.OnBulletOver(this, x, y, dx, dy, a));
            bullet.AddLuaOnBulletHit((x, y, dx, dy, a, id) => s.OnBulletHit(this, x, y, dx, dy, a, id));
            bullet.AddLuaOnTargetDead((x, y, dx, dy, a, id) => s.OnTargetDead(this, x, y, dx, dy, a, id));
            bullet.AddLuaOnFindNewTarget((x, y, dx, dy, a) => s.OnFindNewTarget(this, x, y, dx, dy, a));
            bullet.AddLuaTimerTickFunc((id, time, x, y, dx, dy, a) => s.OnTimerTick(this, id, time, x, y, dx, dy, a));
        }
    }
}
