/*
 * Runs the battle's presentation code from Lua and checks it on both sides. Each test registers
 * the built-ins, publishes C# objects as globals and runs one chunk, whose check function raises a
 * Lua error naming the failed case. The chunk's return values come back as an object array in
 * return order, and C# then asserts texts, colours and mesh sizes on those live objects. The first
 * test covers camera layers and widgets, the second the templates and effects that the script
 * builds itself.
 */
using Engine;
using Engine.Scripting;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// The presentation driven from Lua through the real bindings, with the cases as Lua tables.
public class LuaPresentationTests
{
    /// <summary>
    /// The steps share one manager, so their order counts: InitBattle comes first, the numbers
    /// shown early are still listed when the cap is tried, and C# reads that same list after the
    /// script ends.
    /// </summary>
    [Fact]
    public void Fields_numbers_widgets_wall_and_sector_from_a_script()
    {
        using var hud = new HudWorld();
        using var env = new LuaEnvironment();
        env.RegisterStandardBuiltins();
        env.SetGlobal("mgr", hud.Manager);
        env.SetGlobal("camera", hud.Camera);
        env.SetGlobal("cameraObject", hud.CameraObject);
        env.SetGlobal("hud", hud);
        // The mask cases show layers being added up to the first zero: (1, 0, 1) gives the default
        // layer and field 1, and (0, 1, 1) the default layer alone, while IsShowLayer still
        // reports the flags as given. Field numbers 0 and 5 fall back to the layer of field 1, yet
        // GetCurBattleFieldNum returns the number that was set. The cap is applied per field: at
        // 0, field 1 already holds two numbers and takes no third, but the empty list of field 2
        // still takes one.
        object[] r = env.DoString("""
            local TQ, Engine = CS.TQ, CS.Engine
            local C = TQ.BattleConst
            local D, F1, F2, F3 = 1 << C.LAYER_DEFAULT, 1 << C.LAYER_FILED_1, 1 << C.LAYER_FILED_2, 1 << C.LAYER_FILED_3
            local function check(cond, what) if not cond then error(what, 2) end end
            local function flags() return { mgr:IsShowLayer(1), mgr:IsShowLayer(2), mgr:IsShowLayer(3) } end
            local function same(a, b) return a[1] == b[1] and a[2] == b[2] and a[3] == b[3] end

            mgr:InitBattle(nil, cameraObject, 2)
            for _, c in ipairs({
                { 1, D | F1, { true, false, false } }, { 2, D | F2, { false, true, false } },
                { 3, D | F3, { false, false, true } }, { 0, D | F1, { true, false, false } },
                { 5, D | F1, { true, false, false } },
            }) do
                mgr:SetCurBattleFieldNum(c[1])
                check(camera.CullingMask == c[2], "mask of field " .. c[1])
                check(same(flags(), c[3]), "flags of field " .. c[1])
                check(mgr:GetCurBattleFieldNum() == c[1], "current field " .. c[1])
            end
            for _, c in ipairs({
                { 1, 0, 1, D | F1, { true, false, true } }, { 0, 1, 1, D, { false, true, true } },
                { 1, 1, 1, D | F1 | F2 | F3, { true, true, true } }, { 1, 1, 0, D | F1 | F2, { true, true, false } },
            }) do
                mgr:SetBattleFieldNumMask(c[1], c[2], c[3])
                check(camera.CullingMask == c[4], "mask " .. c[1] .. c[2] .. c[3])
                check(same(flags(), c[5]), "flags " .. c[1] .. c[2] .. c[3])
            end
            check(mgr:GetFieldLayerByNum(4) == C.LAYER_DEFAULT and mgr:GetFieldLayerByNum(2) == C.LAYER_FILED_2, "layers")
            local p = mgr:WorldToScreenPoint(Engine.Values.Vector3(1, 2, 0))
            check(math.abs(p.X - 128) < 1e-3 and math.abs(p.Y - 256) < 1e-3, "world to screen")

            -- Floating numbers: the widest magnitude a script can hand in, and the cap.
            mgr:ShowEffectNumber(1, 2, 1, 2, 125, 1.0, 2.0, 0.0, 30.0, 1)
            mgr:ShowEffectNumber(1, 6, 0, 8, math.maxinteger, 1.0, 2.0, 0.0, 0.0, 1)
            local shown = mgr:GetAllActiveEffectNumber()[1]
            check(shown.Count == 2, "two red numbers")
            mgr.BattleEffectNumberMaxCount = 0
            mgr:ShowEffectNumber(1, 1, 1, 0, 1, 0.0, 0.0, 0.0, 0.0, 1)
            mgr:ShowEffectNumber(2, 1, 1, 0, 1, 0.0, 0.0, 0.0, 0.0, 1)
            check(shown.Count == 2 and mgr:GetAllActiveEffectNumber()[2].Count == 1, "cap of zero")
            mgr.BattleEffectNumberMaxCount = 50

            -- A monster's widgets: the skill bar undoes the unit's scale (2, 2, 1).
            local V = TQ.BattleIntVector3
            local monster = Engine.Core.SceneObject("lua monster"):AddComponent(TQ.BattleControlMonster)
            monster:InitMonster(30, 2, 0, V(10000, 20000, 0), V(1000, 0, 1), 0, 0, 0, 1, 0)
            monster.Transform.LocalScale = Engine.Values.Vector3(2, 2, 1)
            monster:ShowSkillSlider(true, 1, 0.5, true, 12000)
            local s = monster.skillCDObj.Transform.LocalScale
            check(math.abs(s.X - 1.1) < 1e-6 and math.abs(s.Y - 1.05) < 1e-6 and s.Z == 1, "skill bar scale")
            monster:ShowHp(true, 2, 0.4, 10000)
            monster:ShowLevel(true, "Lv.2", 0.5, "tip", 0)

            -- The wall is always of type WALL; its overlays are its own components.
            local wall = Engine.Core.SceneObject("lua wall"):AddComponent(TQ.BattleControlWall)
            wall:InitHero(1, 1, 0, V(0, 11500, 0), V(6000, 113000, 0), 0, 1, TQ.BattleUnitType.HERO)
            check(wall.unitType == TQ.BattleUnitType.WALL and wall.isWall, "wall type")
            wall:AddOtherFiledObj(Engine.Core.SceneObject("lua overlay"):AddComponent(TQ.BattleControlWallOver))
            wall:SetSpineOffset(0.5, 0, 0)
            wall:PlayGetHurt(0, 1)

            local sector = Engine.Core.SceneObject("lua sector"):AddComponent(TQ.SkillSectorMesh)
            sector.AngleDegree = 90
            sector.Segments = 2
            sector:RefreshMesh()
            local ok = pcall(function() sector.Segments = -1 end)
            check(not ok, "negative segments refused")
            return monster, sector
            """, "presentation");

        var monster = (BattleControlMonster)r[0];
        var sector = (SkillSectorMesh)r[1];
        // The index is the field number passed first to ShowEffectNumber, and the list keeps the
        // two numbers in the order they were shown.
        List<BattleEffectNumber> red = hud.Manager.GetAllActiveEffectNumber()[1];
        Assert.Equal("+125m", red[0].Text.ToString());
        // The script passed math.maxinteger as a positive amount, so the minus sign comes from the
        // formatting, and all 19 digits must arrive without narrowing or a detour through a
        // double.
        Assert.Equal("-9223372036854775807sp", red[1].Text.ToString());
        Assert.Equal(888040094, red[1].stateHash);
        Assert.Equal("x2", monster.battleHp.CountText.ToString());
        // The script passed "tip" here but 0 as the last argument, and the tip text stays empty.
        Assert.Equal("", monster.battleLevel.tipsText);
        // This is read after the script's refused Segments = -1, so the mesh still has the
        // vertices built for 2 segments.
        Assert.Equal(6, sector.mesh.VertexCount);
    }

    // A script builds its own templates and characters: a number with a UI text and an animator whose state
    // carries the battle's hash, a character stepped in fixed steps, an HP text on its bone, a tinted effect.
    [Fact]
    public void Live_templates_characters_hp_texts_and_effects_from_a_script()
    {
        using var hud = new LiveHud();
        using var env = new LuaEnvironment();
        env.RegisterStandardBuiltins();
        env.SetGlobal("mgr", hud.Manager);
        env.SetGlobal("root", hud.NumberRoot);
        env.SetGlobal("character", BattleFigures.Character("lua hero"));
        // The animator state is registered under 888040094, the hash that the other test reads
        // from a number also shown with 6 as its second argument, so showing 42 must bring the
        // animator to "crit". TimeScale is static: it is 2 for one skeleton update and back at 1
        // before the check, so a failed check does not leave it changed for other tests. The
        // skeleton must be attached to the unit before that update. FollowUnit is called with a
        // skeleton first and with nil second, and the nil call must return false.
        object[] r = env.DoString("""
            local TQ, Engine = CS.TQ, CS.Engine
            local V3 = Engine.Values.Vector3
            local function check(cond, what) if not cond then error(what, 2) end end

            local template = Engine.Core.SceneObject("lua number", true)
            template:SetActive(false)
            local text = Engine.Core.SceneObject("text", true)
            text.Transform:SetParent(template.Transform, false)
            local number = template:AddComponent(TQ.BattleEffectNumber)
            number.effectText = text:AddComponent(Engine.UI.SdfTextGraphic)
            number.animator = template:AddComponent(Engine.Animation.Animator)
            local controller = Engine.Animation.AnimatorController()
            controller:AddState("crit", Engine.Animation.AnimationClip(), 888040094)
            number.animator.Controller = controller
            mgr:SetEffectText(template, template, template, root, nil, nil, nil)
            mgr:ShowEffectNumber(0, 6, 0, 1, 42, 0.0, 0.0, 0.0, 0.0, 1)
            local shown = mgr:GetAllActiveEffectNumber()[0][0]
            check(shown.effectText.Model.Text == "-42k", "number text")
            check(shown.animator.CurrentStateName == "crit", "crit state")

            local unit = Engine.Core.SceneObject("lua hero unit"):AddComponent(TQ.BattleControlHero)
            unit:InitHero(3, 1, 0, TQ.BattleIntVector3(0, 0, 0), TQ.BattleIntVector3(1000, 0, 1), 0, 1, 3)
            unit:SetCharacterSpineHelper(character)
            TQ.BattleConfigure.TimeScale = 2
            unit:UpdateSkeletonAnimationFixedTimestep()
            TQ.BattleConfigure.TimeScale = 1
            check(math.abs(character.skeletonAnimationFixedTimestep.frameDeltaTime - 0.1) < 1e-6, "fixed step")

            local hpObject = Engine.Core.SceneObject("lua hp text")
            local hp = hpObject:AddComponent(TQ.BattleUnitHPText)
            hp.text = hpObject:AddComponent(Engine.Text.SdfTextRenderer)
            hp.boneFollower = hpObject:AddComponent(Engine.Skeleton.BoneFollower)
            check(hp:FollowUnit(character.skeletonAnimation, 1, 0.1), "follow")
            check(not hp:FollowUnit(nil, 1, 0.1), "refused")
            hp:SetText(99999)

            local fx = Engine.Core.SceneObject("lua fx")
            local quad = fx:AddComponent(Engine.Rendering.QuadRenderer)
            local material = Engine.Rendering.Material(Engine.Rendering.Shader.Find("Engine/Unlit"))
            material:SetColor(TQ.BattleConst.UNIT_TEX_COLOR_ID, Engine.Values.Color(1, 0.5, 0.25, 1))
            quad.SharedMaterial = material
            local helper = fx:AddComponent(TQ.EffectHelper)
            mgr:SetEffectAlpha(helper, 0.3)
            return hp, quad
            """, "live presentation");

        var hp = (BattleUnitHPText)r[0];
        var quad = (QuadRenderer)r[1];
        // 99999 is shown in thousands and rounded: 99.999 becomes 100, followed by K.
        Assert.Equal("100K", hp.text.Model.Characters.ToString());
        // The bone name is still set although the last FollowUnit call was refused, so a refused
        // call leaves the earlier binding in place.
        Assert.Equal("shuzi", hp.boneFollower.BoneName);
        // SetEffectAlpha replaces only the alpha: red, green and blue come from the material's (1,
        // 0.5, 0.25, 1), and 0.3 from the call.
        Assert.Equal(new Vector4(1f, 0.5f, 0.25f, 0.3f), HudWorld.GlowBlock(quad).GetVector(BattleConst.UNIT_TEX_COLOR_ID));
    }
}
