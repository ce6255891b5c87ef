// The colour grade of a camera: pass 3 keeps the part above "_Threshold", pass 0 samples down and pass 1 up
// with taps "_OffsetX"/"_OffsetY" apart (uv), and pass 2 adds "_Intensity" times "_Bloom" to the image, then
// exposes it by "_Brightness" (1 - e^(-b c)), stretches contrast about mid grey, scales saturation and
// applies the gamma "_Gamma".
name TQ/PostEffect/DavezaVedo
queue Overlay
property _MainTex texture white
property _Bloom texture black
property _Threshold float 0.5
property _Intensity float 0.5
property _Brightness float 1.7
property _Contrast float 1.05
property _Saturation float 1.05
property _Gamma color 1 1 1 1
property _OffsetX float 0.001
property _OffsetY float 0.001

[shared]
uniform sampler2D _MainTex;
uniform float _OffsetX;
uniform float _OffsetY;
vec3 Box(vec2 uv)
{
    vec2 o = vec2(_OffsetX, _OffsetY);
    return (texture(_MainTex, uv + vec2(-o.x, -o.y)).rgb + texture(_MainTex, uv + vec2(o.x, -o.y)).rgb +
            texture(_MainTex, uv + vec2(-o.x, o.y)).rgb + texture(_MainTex, uv + vec2(o.x, o.y)).rgb) * 0.25;
}

[pass Down]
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
in vec2 v_uv;
void main()
{
    FragColor = vec4(Box(v_uv), 1.0);
}

[pass Up]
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
in vec2 v_uv;
void main()
{
    FragColor = vec4(Box(v_uv), 1.0);
}

[pass Composite]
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
uniform sampler2D _Bloom;
uniform float _Intensity;
uniform float _Brightness;
uniform float _Contrast;
uniform float _Saturation;
uniform vec4 _Gamma;
in vec2 v_uv;
void main()
{
    vec4 src = texture(_MainTex, v_uv);
    vec3 c = src.rgb + texture(_Bloom, v_uv).rgb * _Intensity;
    c = vec3(1.0) - exp(-c * _Brightness);
    c = (c - 0.5) * _Contrast + 0.5;
    float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(l), c, _Saturation);
    c = pow(clamp(c, 0.0, 1.0), vec3(1.0) / max(_Gamma.rgb, vec3(0.0001)));
    FragColor = vec4(c, src.a);
}

[pass Prefilter]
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
uniform float _Threshold;
in vec2 v_uv;
void main()
{
    vec3 c = texture(_MainTex, v_uv).rgb;
    float brightness = max(c.r, max(c.g, c.b));
    FragColor = vec4(c * max(brightness - _Threshold, 0.0) / max(brightness, 0.00001), 1.0);
}
