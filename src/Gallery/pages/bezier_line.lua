-- Bézier curves drawn into line renderers: a cubic one (yellow) and a quadratic one (cyan) through the same
-- start, end and first control point, the control points moving.
local G = require 'gallery'
local V = G.V
local TQ = CS.TQ
local state = {}

local function curve(cubic, colour, width)
    local go = G.C.SceneObject(cubic and "Cubic" or "Quadratic")
    local line = go:AddComponent(TQ.DrawBezierLine)
    local r = go:AddComponent(G.R.LineRenderer)
    r.StartWidth, r.EndWidth = width, width
    r.StartColor, r.EndColor = colour, colour
    line.lineRender = r
    line:SetUseCubicBezier(cubic)
    line:SetDrawPointCount(30)
    return line
end

local function marker(colour)
    return G.quad(0, 0, 0.14, 0.14, colour, 5, nil, "Point")
end

return {
    Title = "bezier line",
    Caption = "Yellow: the cubic curve through start (white), control points 1 and 2 (orange) and end (white), " ..
              "30 points. Cyan: the quadratic curve, which uses only control point 1. The grey line joins the " ..
              "control points; the dots are the 30 points the cubic curve hands back to the script.",
    Start = function()
        G.camera(3)
        state.cubic = curve(true, G.color(1, 0.85, 0.2), 0.07)
        state.quadratic = curve(false, G.color(0.3, 0.9, 1), 0.05)
        local hull = G.C.SceneObject("Hull"):AddComponent(G.R.LineRenderer)
        hull.StartWidth, hull.EndWidth = 0.02, 0.02
        hull.StartColor, hull.EndColor = G.color(0.5, 0.5, 0.55), G.color(0.5, 0.5, 0.55)
        hull.PositionCount = 4
        state.hull = hull
        state.marks = { marker(G.color(1, 1, 1)), marker(G.color(1, 0.5, 0.2)), marker(G.color(1, 0.5, 0.2)), marker(G.color(1, 1, 1)) }
        state.dots = {}
        for i = 1, 30 do state.dots[i] = G.quad(0, 0, 0.05, 0.05, G.color(1, 1, 1), 6, nil, "Dot") end
    end,
    Update = function(frame)
        local t = frame / 60
        local p = {
            { -2.4, -1.2 },
            { -1.2 + 0.6 * math.sin(t), 2.2 },
            { 1.2, -2.0 + 0.8 * math.cos(t * 0.7) },
            { 2.4, 1.0 },
        }
        for _, line in ipairs({ state.cubic, state.quadratic }) do
            line:SetStartPoint(p[1][1], p[1][2], 0)
            line:SetControlPoint1(p[2][1], p[2][2], 0)
            line:SetControlPoint2(p[3][1], p[3][2], 0)
            line:SetEndPoint(p[4][1], p[4][2], 0)
            line:DrawLine()
        end
        for i = 1, 4 do
            local v = V.Vector3(p[i][1], p[i][2], 0)
            state.hull:SetPosition(i - 1, v)
            state.marks[i].Transform.LocalPosition = v
        end
        -- The points drawn last frame, as the script reads them back.
        local path = state.cubic:GetPathList()
        for i = 1, #state.dots do
            local d = path[i - 1] or path[i]
            if d then state.dots[i].Transform.LocalPosition = V.Vector3(d.X, d.Y, -0.1) end
        end
    end,
}
