// An image with three ghost copies: the picture, and behind it the picture shifted by "_Offset1", "_Offset2"
// and "_Offset3" (x and y in texels of the texture) at half strength each, clipped like "TQ/UI/Default". As
// the offsets close in, the ghosts merge with the picture.
name TQ/UI/UIGhost
queue Transparent
property _MainTex texture white
property _Color color 1 1 1 1
property _Offset1 vector 0 0 0 0
property _Offset2 vector 0 0 0 0
property _Offset3 vector 0 0 0 0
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
void main()
{
    v_color = COLOR * _Color;
    v_uv = TransformTex(TEXCOORD0.xy, _MainTex_ST);
    v_world = ObjectToWorldMatrix() * vec4(POSITION, 1.0);
    gl_Position = _MatrixVP * v_world;
}

[fragment]
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Offset1;
uniform vec4 _Offset2;
uniform vec4 _Offset3;
uniform vec4 _ClipRect;
uniform float _UseClipRect;
in vec4 v_color;
in vec2 v_uv;
in vec4 v_world;

vec4 Ghost(vec4 offset)
{
    vec2 uv = v_uv - offset.xy * _MainTex_TexelSize.xy;
    vec2 inside = step(vec2(0.0), uv) * step(uv, vec2(1.0));
    vec4 g = texture(_MainTex, uv);
    g.a *= 0.5 * inside.x * inside.y;
    return g;
}

void main()
{
    vec4 c = vec4(0.0);
    vec4 layers[4] = vec4[4](Ghost(_Offset3), Ghost(_Offset2), Ghost(_Offset1), texture(_MainTex, v_uv));
    for (int i = 0; i < 4; i++)
    {
        vec4 l = layers[i];
        c.rgb = mix(c.rgb, l.rgb, l.a);
        c.a = l.a + c.a * (1.0 - l.a);
    }
    c *= v_color;
    if (_UseClipRect > 0.5)
    {
        vec2 inside = step(_ClipRect.xy, v_world.xy) * step(v_world.xy, _ClipRect.zw);
        c.a *= inside.x * inside.y;
    }
    if (c.a <= 0.0) discard;
    FragColor = c;
}
