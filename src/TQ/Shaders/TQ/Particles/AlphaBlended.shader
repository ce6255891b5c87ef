// Particles, trails and ribbons: vertex colour × texture cell × tint, alpha blended over what is behind.
// The mesh's uv0 spans a particle's sheet cell; "_MainTex_ST" on top lets a property block pick a cell instead.
// "_tex_color" is the effect's tint, whose alpha the battle fades through property blocks.
name TQ/Particles/AlphaBlended
queue Transparent
property _MainTex texture white
property _tex_color color 1 1 1 1

[pass Default]
blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
ztest LEqual
zwrite off
cull off

[vertex]
uniform vec4 _MainTex_ST;
uniform vec4 _tex_color;
out vec4 v_color;
out vec2 v_uv;
void main()
{
    v_color = COLOR * _tex_color;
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
