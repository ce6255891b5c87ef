// Sprites, quads and lines: vertex colour × texture × tint, alpha blended, tested against depth but not writing it.
name Engine/Sprite
queue Transparent
batching on
property _MainTex texture white
property _Color color 1 1 1 1

[pass Default]
blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
ztest LEqual
zwrite off
cull off

[vertex]
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
out vec4 v_color;
out vec2 v_uv;
void main()
{
    v_color = COLOR * _Color;
    v_uv = TransformTex(TEXCOORD0.xy, _MainTex_ST);
    gl_Position = ObjectToClipPos(POSITION);
}

[fragment]
uniform sampler2D _MainTex;
in vec4 v_color;
in vec2 v_uv;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color;
    if (c.a <= 0.0) discard;
    FragColor = c;
}
