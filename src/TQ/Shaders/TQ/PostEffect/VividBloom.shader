// Vivid bloom over a pyramid of box-filtered levels. Pass 0 samples the source down and keeps its bright part
// through the soft knee "_Filter" = (threshold, threshold - knee, 2 knee, 0.25 / knee); pass 1 samples a level
// down; pass 2 samples a level up and adds it onto the level below (which still holds its own picture); pass 3
// adds "_Intensity" times the first level over "_SourceTex".
name TQ/PostEffect/VividBloom
queue Overlay
property _MainTex texture white
property _SourceTex texture black
property _Filter vector 1 0.5 1 0.49999
property _Intensity float 1

[shared]
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
vec3 Box(vec2 uv, float delta)
{
    vec4 o = _MainTex_TexelSize.xyxy * vec4(-delta, -delta, delta, delta);
    return (texture(_MainTex, uv + o.xy).rgb + texture(_MainTex, uv + o.zy).rgb +
            texture(_MainTex, uv + o.xw).rgb + texture(_MainTex, uv + o.zw).rgb) * 0.25;
}

[pass BoxDownPrefilter]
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
uniform vec4 _Filter;
in vec2 v_uv;
void main()
{
    vec3 c = Box(v_uv, 1.0);
    float brightness = max(c.r, max(c.g, c.b));
    float soft = clamp(brightness - _Filter.y, 0.0, _Filter.z);
    soft = soft * soft * _Filter.w;
    float contribution = max(soft, brightness - _Filter.x) / max(brightness, 0.00001);
    FragColor = vec4(c * contribution, 1.0);
}

[pass BoxDown]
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
    FragColor = vec4(Box(v_uv, 1.0), 1.0);
}

[pass BoxUp]
blend One One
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
    FragColor = vec4(Box(v_uv, 0.5), 0.0);
}

[pass ApplyBloom]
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
uniform sampler2D _SourceTex;
uniform float _Intensity;
in vec2 v_uv;
void main()
{
    vec4 c = texture(_SourceTex, v_uv);
    FragColor = vec4(c.rgb + _Intensity * Box(v_uv, 0.5), c.a);
}
