// Skeleton meshes: texture × vertex colour (skeleton tint × slot × attachment), blended as the slot says
// ("_SrcBlend", "_DstBlend": normal or additive), then the battle's glow from "_glow_color":
// rgb × glow.a + glow.rgb. The rest value (0, 0, 0, 1) leaves the picture as it is; (1, 1, 1, 0) draws a
// white silhouette (the outline twin); a hit flash raises the red.
name TQ/Skeleton/Default
queue Transparent
property _MainTex texture white
property _glow_color color 0 0 0 1
property _SrcBlend float 5
property _DstBlend float 10

[pass Default]
blend [_SrcBlend] [_DstBlend] One OneMinusSrcAlpha
ztest LEqual
zwrite off
cull off

[vertex]
uniform vec4 _MainTex_ST;
out vec4 v_color;
out vec2 v_uv;
void main()
{
    v_color = COLOR;
    v_uv = TransformTex(TEXCOORD0.xy, _MainTex_ST);
    gl_Position = ObjectToClipPos(POSITION);
}

[fragment]
uniform sampler2D _MainTex;
uniform vec4 _glow_color;
in vec4 v_color;
in vec2 v_uv;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color;
    if (c.a <= 0.0) discard;
    c.rgb = c.rgb * _glow_color.a + _glow_color.rgb;
    FragColor = c;
}
