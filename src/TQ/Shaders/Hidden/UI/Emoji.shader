// Emoji pictures over chat text, and sprite sheets played in place: vertex colour × texture, clipped to the UI
// rectangle like "TQ/UI/Default". The sheet holds "_CellAmount" frames side by side across the texture; a quad's
// texture coordinates cover the first, and with more than one cell the quad shows frame
// floor(time × "_Speed") mod "_CellAmount" (the material of an animated graphic also has EMOJI_ANIMATION set).
name Hidden/UI/Emoji
queue Transparent
property _MainTex texture white
property _Color color 1 1 1 1
property _CellAmount float 1
property _Speed float 0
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
uniform float _CellAmount;
uniform float _Speed;
out vec4 v_color;
out vec2 v_uv;
out vec4 v_world;
void main()
{
    v_color = COLOR * _Color;
    vec2 uv = TEXCOORD0.xy;
    float cells = max(floor(_CellAmount + 0.5), 1.0);
    if (cells > 1.0) uv.x += mod(floor(_Time.y * _Speed), cells) / cells;
    v_uv = TransformTex(uv, _MainTex_ST);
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
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color;
    if (_UseClipRect > 0.5)
    {
        vec2 inside = step(_ClipRect.xy, v_world.xy) * step(v_world.xy, _ClipRect.zw);
        c.a *= inside.x * inside.y;
    }
    if (c.a <= 0.0) discard;
    FragColor = c;
}
