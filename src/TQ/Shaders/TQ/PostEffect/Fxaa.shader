// Fast approximate anti-aliasing: where the luminance of the four diagonal neighbours shows an edge, the
// pixel is averaged with samples taken along the edge, up to eight texels away.
name TQ/PostEffect/Fxaa
queue Overlay
property _MainTex texture white

[pass Fxaa]
ztest Always
zwrite off
cull off

[vertex]
out vec2 v_uv;
void main()
{
    v_uv = TEXCOORD0.xy;
    gl_Position = ObjectToClipPos(POSITION);
}

[fragment]
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
in vec2 v_uv;
const float SpanMax = 8.0;
const float ReduceMul = 1.0 / 8.0;
const float ReduceMin = 1.0 / 128.0;
float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    vec4 centre = texture(_MainTex, v_uv);
    float lbl = Luma(texture(_MainTex, v_uv + vec2(-1.0, -1.0) * t).rgb);
    float lbr = Luma(texture(_MainTex, v_uv + vec2(1.0, -1.0) * t).rgb);
    float ltl = Luma(texture(_MainTex, v_uv + vec2(-1.0, 1.0) * t).rgb);
    float ltr = Luma(texture(_MainTex, v_uv + vec2(1.0, 1.0) * t).rgb);
    float lm = Luma(centre.rgb);
    float lmin = min(lm, min(min(lbl, lbr), min(ltl, ltr)));
    float lmax = max(lm, max(max(lbl, lbr), max(ltl, ltr)));

    // The luminance gradient, turned a quarter: the direction along the edge.
    vec2 gradient = vec2((lbr + ltr) - (lbl + ltl), (ltl + ltr) - (lbl + lbr));
    vec2 dir = vec2(-gradient.y, gradient.x);
    float reduce = max((lbl + lbr + ltl + ltr) * 0.25 * ReduceMul, ReduceMin);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * t;

    vec3 a = 0.5 * (texture(_MainTex, v_uv + dir * (1.0 / 3.0 - 0.5)).rgb +
                    texture(_MainTex, v_uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(_MainTex, v_uv - dir * 0.5).rgb +
                               texture(_MainTex, v_uv + dir * 0.5).rgb);
    float lb = Luma(b);
    FragColor = vec4((lb < lmin || lb > lmax) ? a : b, centre.a);
}
