// UI graphics brightened or darkened per vertex: colour × texture, its colour scaled by uv2.x (1 unchanged,
// 0 black, 2 twice as bright), clipped to the UI rectangle like "TQ/UI/Default". The canvas must pass uv2.
name TQ/UI/UIDynamicBright
queue Transparent
property _MainTex texture white
property _Color color 1 1 1 1
property _ClipRect vector -32767 -32767 32767 32767
property _UseClipRect float 0

[pass Default]
blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
ztest [_UIZTest]
zwrite off
cull off

[vertex]
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
out vec4 v_color;
out vec2 v_uv;
out vec4 v_world;
out float v_bright;
void main()
{
    v_color = COLOR * _Color;
    v_uv = TransformTex(TEXCOORD0.xy, _MainTex_ST);
    v_bright = max(TEXCOORD2.x, 0.0);
    v_world = ObjectToWorldMatrix() * vec4(POSITION, 1.0);
    gl_Position = _MatrixVP * v_world;
}

[fragment]
uniform sampler2D _MainTex;
uniform vec4 _ClipRect;
uniform float _UseClipRect;
in vec4 v_color;
in vec2 v_uv;
in vec4 v_world;
in float v_bright;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color;
    c.rgb = min(c.rgb * v_bright, vec3(1.0));
    if (_UseClipRect > 0.5)
    {
        vec2 inside = step(_ClipRect.xy, v_world.xy) * step(v_world.xy, _ClipRect.zw);
        c.a *= inside.x * inside.y;
    }
    if (c.a <= 0.0) discard;
    FragColor = c;
}
