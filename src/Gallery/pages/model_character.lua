-- A model character plays its "attack" state; its helper moves a separate sword to the hand node every frame.
local G = require 'gallery'
local E, TQ, V = CS.Engine, CS.TQ, G.V
local state = {}

local function asset(name) return CS.System.IO.Path.Combine(CS.System.AppContext.BaseDirectory, "assets", name) end

return {
    Title = "model character and weapon",
    Caption = "A glTF figure (red body) swings its hand out and back (state \"attack\", 1 s, looping); the sword " ..
              "is a model of its own that the character helper places on the hand each frame. The labels show " ..
              "the animator's state hash and the authored key frames.",
    Start = function()
        local cam = G.camera(1.6, G.color(0.14, 0.14, 0.17))
        cam.Transform.LocalPosition = V.Vector3(0.3, 0.3, -10)
        local figure = E.Models.ModelImporter.LoadFile(asset("figure.glb")):Instantiate(nil)
        figure.Transform.LocalEulerAngles = V.Vector3(12, 30, 0)      -- turned a little, so its faces show
        local sword = E.Models.ModelImporter.LoadFile(asset("sword.glb")):Instantiate(nil)
        local hero = figure:AddComponent(TQ.CharacterHelper)
        hero.modelObject = figure.Transform:Find("figure").SceneObject
        local hand = TQ.CharacterObjectInfo()
        hand.hashName = TQ.Utils.BKDRHash("hand")
        hand.gameObject = figure.Transform:Find("figure/hand").SceneObject
        hero.objectList:Add(hand)
        local attack = TQ.CharacterAnimationInfo()
        attack.hashName = TQ.Utils.BKDRHash("attack")
        attack.animationName = "attack"
        attack.animationTime = 1
        attack.keyFrame = CS.System.Collections.Generic["List`1"](CS.System.UInt32)()
        for _, k in ipairs({ 12, 30, 41 }) do attack.keyFrame:Add(k) end
        hero.animationList:Add(attack)
        local weapon = sword:AddComponent(TQ.WeaponHelper)
        weapon.modelObject = sword
        local animator = figure:GetComponent(E.Animation.Animator)
        animator:Play("attack")
        state.hero, state.weapon, state.animator, state.hand = hero, weapon, animator, hand.gameObject
        G.label("GetCurrentAnimationHash = " .. TQ.Utils.GetCurrentAnimationHash(animator, 0), 0.3, 1.5, 0.08)
        G.label("GetStateTime(attack) = " .. hero:GetStateTime(attack.hashName), 0.3, 1.38, 0.08)
        G.label("GetStateKeyFrame(attack, 2) = " .. hero:GetStateKeyFrame(attack.hashName, 2), 0.3, 1.26, 0.08)
    end,
    Update = function(frame)
        local h = state.hero
        h:CachePosition(0)
        state.weapon:SetPosition(-1, h.PositionX, h.PositionY, h.PositionZ)
        local e = state.hand.Transform.EulerAngles
        state.weapon:SetLocalEulerAngles(-1, e.X, e.Y, e.Z)
    end,
}
