// Zoom blur: each pixel averages twelve samples on the line towards "_RadialCenter" (uv), spread over
// "_BlurRadius" of the distance per sample, so things streak along their radius.
name TQ/PostEffect/RadialBlur
queue Overlay
property _MainTex texture white
property _BlurRadius float 0.02
property _RadialCenter vector 0.5 0.5 0 0

[pass RadialBlur]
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
uniform float _BlurRadius;
uniform vec4 _RadialCenter;
in vec2 v_uv;
const int Samples = 12;
void main()
{
    vec2 step = (_RadialCenter.xy - v_uv) * _BlurRadius;
    vec4 c = vec4(0.0);
    for (int i = 0; i < Samples; i++) c += texture(_MainTex, v_uv + step * float(i));
    FragColor = c / float(Samples);
}
