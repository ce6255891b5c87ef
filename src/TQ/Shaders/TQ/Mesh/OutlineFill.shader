// Outline fill: the mesh pushed out by "_OutlineWidth" screen pixels along its smoothed normals (texture
// coordinates 3; a zero vector there, as skinned meshes have, falls back to the vertex normal), drawn in
// "_OutlineColor" wherever the mask left no mark and the depth test "_ZTest" passes (8 always, 4 where
// visible, 5 where hidden behind something).
name TQ/Mesh/OutlineFill
queue Transparent+110
property _OutlineColor color 1 1 1 1
property _OutlineWidth float 2
property _ZTest float 8

[pass Fill]
blend SrcAlpha OneMinusSrcAlpha
ztest [_ZTest]
zwrite off
cull off
stencil ref 1 comp NotEqual

[vertex]
uniform float _OutlineWidth;
void main()
{
    vec3 n = TEXCOORD3.xyz;
    if (dot(n, n) < 1e-8) n = NORMAL;
    vec4 clip = ObjectToClipPos(POSITION);
    vec4 clipNormal = _MatrixVP * vec4(ObjectToWorldNormal(n), 0.0);
    float len = length(clipNormal.xy);
    if (len > 1e-6)
        clip.xy += clipNormal.xy / len * (_OutlineWidth * 2.0 / _ScreenParams.xy) * clip.w;
    gl_Position = clip;
}

[fragment]
uniform vec4 _OutlineColor;
void main()
{
    FragColor = _OutlineColor;
}
