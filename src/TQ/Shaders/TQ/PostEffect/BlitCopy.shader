// A plain copy of "_MainTex".
name TQ/PostEffect/BlitCopy
queue Overlay
property _MainTex texture white

[pass Copy]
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
in vec2 v_uv;
void main()
{
    FragColor = texture(_MainTex, v_uv);
}
