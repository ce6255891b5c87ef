// Signed-distance text: the atlas's alpha is the glyph's distance field (0.5 on the outline, ramping to 0
// and 1 across the asset's padding). The face is drawn inside the outline, widened by "_FaceDilate" and by
// uv1.x (bold), and an outline of "_OutlineWidth" (1: the whole padding) in "_OutlineColor" around it. The
// edge is smoothed over one screen pixel of the field (so it stays sharp at any size), widened by
// "_OutlineSoftness". Vertex colour tints the face; on a canvas "_ClipRect" clips as the UI shader does.
name Engine/SdfText
queue Transparent
property _MainTex texture white
property _FaceColor color 1 1 1 1
property _FaceDilate float 0
property _OutlineColor color 0 0 0 1
property _OutlineWidth float 0
property _OutlineSoftness float 0
property _ClipRect vector -32767 -32767 32767 32767
property _UseClipRect float 0

[pass Default]
blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
ztest [_UIZTest]
zwrite off
cull off

[vertex]
uniform vec4 _MainTex_ST;
out vec4 v_color;
out vec2 v_uv;
out float v_bold;
out vec4 v_world;
void main()
{
    v_color = COLOR;
    v_uv = TransformTex(TEXCOORD0.xy, _MainTex_ST);
    v_bold = TEXCOORD1.x;
    v_world = ObjectToWorldMatrix() * vec4(POSITION, 1.0);
    gl_Position = _MatrixVP * v_world;
}

[fragment]
uniform sampler2D _MainTex;
uniform vec4 _FaceColor;
uniform float _FaceDilate;
uniform vec4 _OutlineColor;
uniform float _OutlineWidth;
uniform float _OutlineSoftness;
uniform vec4 _ClipRect;
uniform float _UseClipRect;
in vec4 v_color;
in vec2 v_uv;
in float v_bold;
in vec4 v_world;
void main()
{
    float d = texture(_MainTex, v_uv).a;
    float pixel = max(fwidth(d), 1e-4);
    float w = 0.5 * pixel + 0.5 * clamp(_OutlineSoftness, 0.0, 1.0);
    float edge = 0.5 - 0.5 * (_FaceDilate + v_bold);
    float outer = edge - 0.5 * max(_OutlineWidth, 0.0);
    float face = smoothstep(edge - w, edge + w, d);
    vec4 faceColor = _FaceColor * v_color;
    vec4 c;
    if (_OutlineWidth > 0.0)
    {
        float body = smoothstep(outer - w, outer + w, d);
        vec4 outline = vec4(_OutlineColor.rgb, _OutlineColor.a * v_color.a);
        c = mix(outline, faceColor, face);
        c.a *= body;
    }
    else c = vec4(faceColor.rgb, faceColor.a * face);
    // Nothing at the quad's edge, where the field runs out, however wide and soft the outline.
    c.a *= smoothstep(0.0, 0.03, d);
    if (_UseClipRect > 0.5)
    {
        vec2 inside = step(_ClipRect.xy, v_world.xy) * step(v_world.xy, _ClipRect.zw);
        c.a *= inside.x * inside.y;
    }
    if (c.a <= 0.0) discard;
    FragColor = c;
}
