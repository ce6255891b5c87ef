// Outline mask: marks the object's own pixels in the stencil (value 1) without drawing colour or depth, so the
// fill draws only outside them. "_ZTest" 8 marks the whole object, 4 only its visible part.
name TQ/Mesh/OutlineMask
queue Transparent+100
property _ZTest float 8

[pass Mask]
ztest [_ZTest]
zwrite off
cull off
colormask 0
stencil ref 1 comp Always pass Replace

[vertex]
void main()
{
    gl_Position = ObjectToClipPos(POSITION);
}

[fragment]
void main()
{
    FragColor = vec4(0.0);
}
