// A highlight band swept across UI graphics. uv1.x packs the vertex's place across the band (bits 0-5, of 63),
// the band's softness (bits 6-11) and width (bits 12-17); uv1.y its location (bits 0-11, of 4095) and strength
// (bits 12-23). The band's centre travels from half its width before the graphic to half its width past it as the location
// goes from 0 to 1; its edges soften over softness × half its width; it adds white, times the strength, where the
// picture is opaque. Clipped to the UI rectangle like "TQ/UI/Default". The canvas must pass uv1.
name TQ/UI/UIDynamicShiny
queue Transparent
property _MainTex texture white
property _Color color 1 1 1 1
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
out float v_place;
flat out vec4 v_band;   // softness, width, location, highlight
void main()
{
    v_color = COLOR * _Color;
    v_uv = TransformTex(TEXCOORD0.xy, _MainTex_ST);
    float x = floor(TEXCOORD1.x + 0.5), y = floor(TEXCOORD1.y + 0.5);
    v_place = mod(x, 64.0) / 63.0;
    v_band = vec4(mod(floor(x / 64.0), 64.0) / 63.0, floor(x / 4096.0) / 63.0, mod(y, 4096.0) / 4095.0, floor(y / 4096.0) / 4095.0);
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
in float v_place;
flat in vec4 v_band;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color;
    float width = max(v_band.y, 0.001), halfWidth = width * 0.5;
    float centre = mix(-halfWidth, 1.0 + halfWidth, v_band.z);
    float d = abs(v_place - centre);
    float band = 1.0 - smoothstep(halfWidth * (1.0 - v_band.x), halfWidth, d);
    c.rgb = min(c.rgb + vec3(band * v_band.w), vec3(1.0));
    if (_UseClipRect > 0.5)
    {
        vec2 inside = step(_ClipRect.xy, v_world.xy) * step(v_world.xy, _ClipRect.zw);
        c.a *= inside.x * inside.y;
    }
    if (c.a <= 0.0) discard;
    FragColor = c;
}
