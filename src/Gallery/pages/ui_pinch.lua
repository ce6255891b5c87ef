-- Pinch and twist with two fingers: the card follows how far apart the fingers are and how they turn.
local K = require 'uikit'
local page = {}
local Input = CS.Engine.Input.InputSystem
local input = K.Input
local CX, CY = 360, 360

return {
    Title = "pinch and twist",
    Caption = "Two fingers scale the card by how far apart they move and turn it by how they circle. Here a script plays them; by hand, hold Ctrl and drag with the left button: a second finger mirrors the first about the centre.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local card = K.node(canvas, "card", 0, 0, 160, 110)
        local raw = card.SceneObject:AddComponent(K.UI.RawImage)
        raw.Texture = K.checker(6, 8, K.rgb(0.95, 0.55, 0.2), K.rgb(0.25, 0.5, 0.95))
        K.text(card, "label", "pinch me", 0, 0, 160, 40, 22)
        page.card, page.scale, page.angle = card, 1, 0
        page.fingers = {}
        for i = 1, 2 do
            local _, rt = K.image(canvas, "finger" .. i, 0, 0, 26, 26, K.rgb(1, 1, 1, 0.85))
            rt.SceneObject:SetActive(false)
            page.fingers[i] = rt
        end
        page.readout = K.text(canvas, "readout", "", 0, -250, 600, 30, 20)
    end,
    Update = function(frame)
        -- The scripted gesture: two fingers mirrored about the centre, spreading and circling.
        if frame >= 5 and frame <= 200 then
            local t = (frame - 5) / 50
            local r = 70 + math.min(t, 1) * 110
            local a = math.min(t, 1) * 0.9
            local dx, dy = math.cos(a) * r, math.sin(a) * r
            if frame == 5 then
                input:TouchDown(0, CX + dx, CY + dy)
                input:TouchDown(1, CX - dx, CY - dy)
            else
                input:TouchMove(0, CX + dx, CY + dy)
                input:TouchMove(1, CX - dx, CY - dy)
            end
        end
        if frame == 201 then input:TouchUp(0); input:TouchUp(1) end

        local n = Input.TouchCount
        for i = 1, 2 do page.fingers[i].SceneObject:SetActive(i <= n) end
        for i = 0, math.min(n, 2) - 1 do
            local touch = Input.GetTouch(i)
            page.fingers[i + 1].AnchoredPosition = K.vec2(touch.Position.X - CX, touch.Position.Y - CY)
        end
        if n >= 2 then
            local a, b = Input.GetTouch(0), Input.GetTouch(1)
            local ax, ay, bx, by = a.Position.X, a.Position.Y, b.Position.X, b.Position.Y
            local pax, pay = ax - a.DeltaPosition.X, ay - a.DeltaPosition.Y
            local pbx, pby = bx - b.DeltaPosition.X, by - b.DeltaPosition.Y
            local now = math.sqrt((ax - bx) ^ 2 + (ay - by) ^ 2)
            local before = math.sqrt((pax - pbx) ^ 2 + (pay - pby) ^ 2)
            if before > 1 then page.scale = math.max(0.3, math.min(4, page.scale * now / before)) end
            local turn = math.atan(ay - by, ax - bx) - math.atan(pay - pby, pax - pbx)
            if turn > math.pi then turn = turn - 2 * math.pi elseif turn < -math.pi then turn = turn + 2 * math.pi end
            page.angle = page.angle + math.deg(turn)
        end
        page.card.LocalScale = K.V.Vector3(page.scale, page.scale, 1)
        page.card.LocalRotation = K.V.Quaternion.Euler(0, 0, page.angle)
        page.readout.Text = string.format("fingers %d   scale %.2f   turn %.0f degrees", n, page.scale, page.angle)
    end,
}
