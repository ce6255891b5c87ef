// Opaque meshes: texture × tint × vertex colour, depth tested and written.
name Engine/Unlit
queue Geometry
property _MainTex texture white
property _Color color 1 1 1 1

[pass Default]
ztest LEqual
zwrite on
cull back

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
    FragColor = texture(_MainTex, v_uv) * v_color;
}
