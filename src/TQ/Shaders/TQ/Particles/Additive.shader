// Sparks and glows: vertex colour × texture cell × tint added onto what is behind, weighted by alpha.
name TQ/Particles/Additive
queue Transparent
property _MainTex texture white
property _tex_color color 1 1 1 1

[pass Default]
blend SrcAlpha One Zero One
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
    FragColor = texture(_MainTex, v_uv) * v_color;
}
