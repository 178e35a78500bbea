shader Hidden/Ocean/MapFilter
// The derived map of the wave map (h, Dx, Dz in _FFTMap1): central differences per texel, r = dh/dx, g =
// dh/dz, b = dDx/dx, a = dDz/dz, each multiplied by the texel size (the surface divides by it).
property _FFTMap1 texture black

--- common
uniform sampler2D _FFTMap1;

--- pass Filter
zwrite off
ztest always
cull off
--- vertex
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
out vec4 o_Derived;
void main()
{
    ivec2 size = textureSize(_FFTMap1, 0);
    ivec2 t = ivec2(gl_FragCoord.xy);
    vec4 left = texelFetch(_FFTMap1, ivec2((t.x + size.x - 1) % size.x, t.y), 0);
    vec4 right = texelFetch(_FFTMap1, ivec2((t.x + 1) % size.x, t.y), 0);
    vec4 down = texelFetch(_FFTMap1, ivec2(t.x, (t.y + size.y - 1) % size.y), 0);
    vec4 up = texelFetch(_FFTMap1, ivec2(t.x, (t.y + 1) % size.y), 0);
    o_Derived = 0.5 * vec4(right.x - left.x, up.x - down.x, right.y - left.y, up.z - down.z);
}
