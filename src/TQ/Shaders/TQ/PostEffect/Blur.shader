// Backdrop blur: a five-tap Gaussian whose taps lie "_BlurSize" texels apart, vertical in pass 0 and
// horizontal in pass 1; the two in turn blur both ways.
name TQ/PostEffect/Blur
queue Overlay
property _MainTex texture white
property _BlurSize float 1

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
