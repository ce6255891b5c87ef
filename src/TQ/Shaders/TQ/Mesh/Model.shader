// Model parts: the part's colour × texture, lit by one fixed light from the upper left front plus an ambient
// floor, so the faces of a box read apart. Depth tested and written.
name TQ/Mesh/Model
queue Geometry
property _MainTex texture white
property _Color color 1 1 1 1

[pass Default]
ztest LEqual
zwrite on
cull off

[vertex]
uniform vec4 _MainTex_ST;
out vec3 v_normal;
out vec2 v_uv;
void main()
{
    v_normal = ObjectToWorldNormal(NORMAL);
    v_uv = TransformTex(TEXCOORD0.xy, _MainTex_ST);
    gl_Position = ObjectToClipPos(POSITION);
}

[fragment]
uniform sampler2D _MainTex;
uniform vec4 _Color;
in vec3 v_normal;
in vec2 v_uv;
void main()
{
    vec3 light = normalize(vec3(-0.4, 0.6, -0.7));
    float lit = 0.45 + 0.55 * max(dot(normalize(v_normal), light), 0.0);
    vec4 c = texture(_MainTex, v_uv) * _Color;
    FragColor = vec4(c.rgb * lit, c.a);
}
