// UI graphics: vertex colour × texture × tint, clipped to the UI rectangle "_ClipRect" (canvas pixels, used
// when "_UseClipRect" is 1), with the stencil settings UI masks write. A vertex colour of exactly
// (r, 0, 1, 1) with r ≤ 11/255 is the grey code: the texture is drawn grey, level 11 - 255r, each level
// giving back a twelfth of the colour.
name TQ/UI/Default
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
out float v_grey;
void main()
{
    vec4 c = COLOR;
    bool grey = c.g < 0.5 / 255.0 && c.b > 254.5 / 255.0 && c.a > 254.5 / 255.0 && c.r < 11.5 / 255.0;
    v_grey = grey ? 11.0 - floor(c.r * 255.0 + 0.5) : -1.0;
    v_color = grey ? vec4(1.0) : c * _Color;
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
in float v_grey;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color;
    if (v_grey >= 0.0)
    {
        float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
        c.rgb = mix(vec3(l), c.rgb, clamp(v_grey / 12.0, 0.0, 1.0));
    }
    if (_UseClipRect > 0.5)
    {
        vec2 inside = step(_ClipRect.xy, v_world.xy) * step(v_world.xy, _ClipRect.zw);
        c.a *= inside.x * inside.y;
    }
    if (c.a <= 0.0) discard;
    FragColor = c;
}
