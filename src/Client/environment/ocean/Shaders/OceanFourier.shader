shader Hidden/Ocean/Fourier
// One radix-2 butterfly pass of the inverse transform on two complex values per texel (rg and ba), along x
// (pass 0) or y (pass 1). _ButterFlyLookUp gives for output index i the texel centres of the two inputs, the
// twiddle angle as a fraction of a turn and whether i is the upper (a + W b) or the lower (a - W b) output.
property _ButterFlyLookUp texture black
property _ReadBuffer0 texture black

--- common
uniform sampler2D _ButterFlyLookUp;
uniform sampler2D _ReadBuffer0;

vec2 Mul(vec2 a, vec2 b) { return vec2(a.x * b.x - a.y * b.y, a.x * b.y + a.y * b.x); }

vec4 Butterfly(vec4 lookup, vec4 a, vec4 b)
{
    float angle = 6.2831855 * lookup.z;
    vec2 w = vec2(cos(angle), sin(angle));
    vec4 wb = vec4(Mul(w, b.xy), Mul(w, b.zw));
    return lookup.w > 0.5 ? a + wb : a - wb;
}

--- pass Horizontal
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
out vec4 o_Value;
void main()
{
    vec4 lookup = texelFetch(_ButterFlyLookUp, ivec2(gl_FragCoord.x, 0), 0);
    float v = gl_FragCoord.y / float(textureSize(_ReadBuffer0, 0).y);
    o_Value = Butterfly(lookup, texture(_ReadBuffer0, vec2(lookup.x, v)), texture(_ReadBuffer0, vec2(lookup.y, v)));
}

--- pass Vertical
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
out vec4 o_Value;
void main()
{
    vec4 lookup = texelFetch(_ButterFlyLookUp, ivec2(gl_FragCoord.y, 0), 0);
    float u = gl_FragCoord.x / float(textureSize(_ReadBuffer0, 0).x);
    o_Value = Butterfly(lookup, texture(_ReadBuffer0, vec2(u, lookup.x)), texture(_ReadBuffer0, vec2(u, lookup.y)));
}
