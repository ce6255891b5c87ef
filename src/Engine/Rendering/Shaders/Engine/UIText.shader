// UI text: the glyph atlas's coverage (alpha) in the vertex colour, clipped to the UI rectangle "_ClipRect"
// like "TQ/UI/Default", with its stencil settings, but without its grey code: text of any colour, pure blue
// links included, draws in that colour.
name Engine/UIText
queue Transparent
batching on
property _MainTex texture white
property _Color color 1 1 1 1
property _ClipRect vector -32767 -32767 32767 32767
property _UseClipRect float 0
property _Stencil float 0
property _StencilComp float 8
property _StencilOp float 0
property _StencilReadMask float 255
property _StencilWriteMask float 255
property _ColorMask float 15

[pass Default]
blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
ztest [_UIZTest]
zwrite off
cull off
colormask [_ColorMask]
stencil ref [_Stencil] comp [_StencilComp] pass [_StencilOp] readmask [_StencilReadMask] writemask [_StencilWriteMask]

[vertex]
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
out vec4 v_color;
out vec2 v_uv;
out vec4 v_world;
void main()
{
    v_color = COLOR * _Color;
    v_uv = TransformTex(TEXCOORD0.xy, _MainTex_ST);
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
