// Bloom: pass 0 keeps the bright part of each colour, weighted by how far its luminance lies between
// "_LuminanceThreshold" (nothing at or below it) and full white (all of it), passes 1 and 2 blur it vertically and horizontally with taps "_BlurSize" texels apart, and pass 3
// adds the blurred bright part "_Bloom" over the image.
name TQ/PostEffect/Bloom
queue Overlay
property _MainTex texture white
property _Bloom texture black
property _BlurSize float 1
property _LuminanceThreshold float 0.6

[shared]
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
vec4 Blur5(vec2 uv, vec2 axis)
{
    vec2 d = axis * _MainTex_TexelSize.xy * _BlurSize;
    return texture(_MainTex, uv) * 0.4026
         + (texture(_MainTex, uv + d) + texture(_MainTex, uv - d)) * 0.2442
         + (texture(_MainTex, uv + 2.0 * d) + texture(_MainTex, uv - 2.0 * d)) * 0.0545;
}

[pass Bright]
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
uniform float _LuminanceThreshold;
in vec2 v_uv;
void main()
{
    vec4 c = texture(_MainTex, v_uv);
    float l = dot(c.rgb, vec3(0.2125, 0.7154, 0.0721));
    FragColor = c * clamp((l - _LuminanceThreshold) / max(1.0 - _LuminanceThreshold, 0.0001), 0.0, 1.0);
}

[pass Vertical]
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
    FragColor = Blur5(v_uv, vec2(0.0, 1.0));
}

[pass Horizontal]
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
    FragColor = Blur5(v_uv, vec2(1.0, 0.0));
}

[pass Compose]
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
in vec2 v_uv;
void main()
{
    vec4 c = texture(_MainTex, v_uv);
    FragColor = vec4(c.rgb + texture(_Bloom, v_uv).rgb, c.a);
}
