// Tutorial overlay for UI graphics: vertex colour × texture × tint, except inside the hole "_HoleRect"
// (xMin, yMin, xMax, yMax in the canvas's units), which stays see-through with an edge "_HoleSoft" wide,
// so the highlighted control shows through a darkened screen.
name TQ/UI/UITutorial
queue Transparent
property _MainTex texture white
property _Color color 1 1 1 1
property _HoleRect vector 0 0 0 0
property _HoleSoft float 8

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
uniform vec4 _HoleRect;
uniform float _HoleSoft;
in vec4 v_color;
in vec2 v_uv;
in vec4 v_world;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color;
    // Distance outside the hole (0 inside), faded over the soft edge.
    vec2 outside = max(_HoleRect.xy - v_world.xy, v_world.xy - _HoleRect.zw);
    float d = length(max(outside, vec2(0.0)));
    bool hasHole = _HoleRect.z > _HoleRect.x && _HoleRect.w > _HoleRect.y;
    if (hasHole) c.a *= clamp(d / max(_HoleSoft, 0.0001), 0.0, 1.0);
    if (c.a <= 0.0) discard;
    FragColor = c;
}
