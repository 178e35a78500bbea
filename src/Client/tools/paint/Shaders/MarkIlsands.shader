shader Hidden/MarkIlsands
// The island mask: the mesh laid out in its UV space (the first UV set) marks the texels it covers with 1.
--- pass Mark
zwrite off
ztest always
cull off
--- vertex
void main() { gl_Position = vec4(a_Uv0.xy * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
out vec4 o;
void main() { o = vec4(1.0); }
