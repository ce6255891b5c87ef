// Outlined UI text in one pass. Each glyph triangle was grown outward by the outline width; uv0 runs past the
// glyph's own coordinates, which uv1 (minimum) and uv2 (maximum) bound. Inside that box the glyph is drawn in
// the vertex colour; around it, wherever a glyph texel lies within the width (normal.z, in the text's units),
// the outline colour (uv3.x, uv3.y, tangent.z, tangent.w) is drawn. Clipped like "TQ/UI/Default". The canvas
// must pass uv1, uv2, uv3, normal and tangent.
name TQ/UI/TEXT_OUTLINE
queue Transparent
property _MainTex texture white
property _ClipRect vector -32767 -32767 32767 32767
property _UseClipRect float 0

[pass Default]
blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
ztest [_UIZTest]
zwrite off
cull off

[vertex]
out vec4 v_color;
out vec2 v_uv;
out vec2 v_pos;
out vec4 v_world;
flat out vec4 v_box;
flat out vec4 v_outline;
flat out float v_width;
void main()
{
    v_color = COLOR;
    v_uv = TEXCOORD0.xy;
    v_pos = POSITION.xy;
    v_box = vec4(TEXCOORD1.xy, TEXCOORD2.xy);
    v_outline = vec4(TEXCOORD3.xy, TANGENT.zw);
    v_width = abs(NORMAL.z);
    v_world = ObjectToWorldMatrix() * vec4(POSITION, 1.0);
    gl_Position = _MatrixVP * v_world;
}

[fragment]
uniform sampler2D _MainTex;
uniform vec4 _ClipRect;
uniform float _UseClipRect;
in vec4 v_color;
in vec2 v_uv;
in vec2 v_pos;
in vec4 v_world;
flat in vec4 v_box;
flat in vec4 v_outline;
flat in float v_width;

float Glyph(vec2 uv)
{
    vec2 inside = step(v_box.xy, uv) * step(uv, v_box.zw);
    return texture(_MainTex, uv).a * inside.x * inside.y;
}

void main()
{
    // How texture coordinates change with the text's position, from both across this pixel: uv = J · position.
    mat2 screenToPos = mat2(dFdx(v_pos), dFdy(v_pos));
    mat2 screenToUv = mat2(dFdx(v_uv), dFdy(v_uv));
    mat2 J = abs(determinant(screenToPos)) > 1e-12 ? screenToUv * inverse(screenToPos) : mat2(0.0);
    float face = Glyph(v_uv);
    float ring = face;
    for (int i = 0; i < 16; i++)
    {
        float a = 6.2831853 * float(i) / 16.0;
        vec2 reach = J * (vec2(cos(a), sin(a)) * v_width);
        ring = max(ring, Glyph(v_uv + reach));
        ring = max(ring, Glyph(v_uv + reach * 0.5));
    }
    vec4 c = mix(v_outline, v_color, face);
    c.a = max(face * v_color.a, ring * v_outline.a);
    if (_UseClipRect > 0.5)
    {
        vec2 inside = step(_ClipRect.xy, v_world.xy) * step(v_world.xy, _ClipRect.zw);
        c.a *= inside.x * inside.y;
    }
    if (c.a <= 0.0) discard;
    FragColor = c;
}
