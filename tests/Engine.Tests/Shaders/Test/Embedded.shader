name Test/Embedded
queue Transparent
[pass P]
[vertex]
void main() { gl_Position = ObjectToClipPos(POSITION); }
[fragment]
out vec4 color;
void main() { color = vec4(1.0); }
