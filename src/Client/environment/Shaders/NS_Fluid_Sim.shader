shader Hidden/NS_Fluid_Sim
// The fluid plane's simulation on a square grid in texture space (velocity in texels per step):
// 0 advection of _Tex1 back along the velocity _Tex0, 1 viscous diffusion (one Jacobi step), 2 the push of
// forceVec around inputPos with a gaussian of radius, 3 divergence, 4 pressure (one Jacobi step; _Tex1 the
// divergence), 5 projection (velocity _Tex1 minus the pressure gradient of _Tex0), 6 accumulation of the motion
// _Tex1 advected and moved on by the velocity, 7 the base colour _Tex1 displaced by the motion _Tex0, 8 decay of
// the motion.
property _Tex0 texture black
property _Tex1 texture black
property advectSpeed float 1
property vscosity float 0.5
property radius float 0.2
property inputPos vector 0 0 0 0
property forceVec vector 0 0 0 0

--- common
uniform sampler2D _Tex0;
uniform sampler2D _Tex1;
uniform float advectSpeed;
uniform float vscosity;
uniform float radius;
uniform vec4 inputPos;
uniform vec4 forceVec;

#ifdef FRAGMENT
vec2 Texel() { return 1.0 / vec2(textureSize(_Tex0, 0)); }
vec2 Uv() { return gl_FragCoord.xy / vec2(textureSize(_Tex0, 0)); }
#endif

--- pass Advection
zwrite off
ztest always
cull off
--- vertex
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
out vec4 o;
void main()
{
    vec2 uv = Uv();
    vec2 back = uv - advectSpeed * texture(_Tex0, uv).xy * Texel();
    o = texture(_Tex1, back);
}

--- pass Diffusion
zwrite off
ztest always
cull off
--- vertex
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
out vec4 o;
void main()
{
    vec2 uv = Uv(), t = Texel();
    vec4 c = texture(_Tex1, uv);
    vec4 around = texture(_Tex0, uv - vec2(t.x, 0.0)) + texture(_Tex0, uv + vec2(t.x, 0.0))
        + texture(_Tex0, uv - vec2(0.0, t.y)) + texture(_Tex0, uv + vec2(0.0, t.y));
    o = (c + vscosity * around) / (1.0 + 4.0 * vscosity);
}

--- pass Force
zwrite off
ztest always
cull off
--- vertex
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
out vec4 o;
void main()
{
    vec2 uv = Uv();
    vec2 d = uv - inputPos.xy;
    float weight = exp(-dot(d, d) / max(radius * radius, 1e-8));
    // A little friction, so that the water settles once nothing pushes it.
    o = vec4(texture(_Tex0, uv).xy * 0.995 + forceVec.xy * weight, 0.0, 1.0);
}

--- pass Divergence
zwrite off
ztest always
cull off
--- vertex
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
out vec4 o;
void main()
{
    vec2 uv = Uv(), t = Texel();
    float dx = texture(_Tex0, uv + vec2(t.x, 0.0)).x - texture(_Tex0, uv - vec2(t.x, 0.0)).x;
    float dy = texture(_Tex0, uv + vec2(0.0, t.y)).y - texture(_Tex0, uv - vec2(0.0, t.y)).y;
    o = vec4(0.5 * (dx + dy), 0.0, 0.0, 1.0);
}

--- pass Pressure
zwrite off
ztest always
cull off
--- vertex
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
out vec4 o;
void main()
{
    vec2 uv = Uv(), t = Texel();
    float around = texture(_Tex0, uv - vec2(t.x, 0.0)).x + texture(_Tex0, uv + vec2(t.x, 0.0)).x
        + texture(_Tex0, uv - vec2(0.0, t.y)).x + texture(_Tex0, uv + vec2(0.0, t.y)).x;
    o = vec4((around - texture(_Tex1, uv).x) * 0.25, 0.0, 0.0, 1.0);
}

--- pass Projection
zwrite off
ztest always
cull off
--- vertex
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
out vec4 o;
void main()
{
    vec2 uv = Uv(), t = Texel();
    vec2 gradient = 0.5 * vec2(texture(_Tex0, uv + vec2(t.x, 0.0)).x - texture(_Tex0, uv - vec2(t.x, 0.0)).x,
        texture(_Tex0, uv + vec2(0.0, t.y)).x - texture(_Tex0, uv - vec2(0.0, t.y)).x);
    o = vec4(texture(_Tex1, uv).xy - gradient, 0.0, 1.0);
}

--- pass Accumulation
zwrite off
ztest always
cull off
--- vertex
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
out vec4 o;
void main()
{
    vec2 uv = Uv(), t = Texel();
    vec2 velocity = texture(_Tex0, uv).xy * t * advectSpeed;
    o = vec4(texture(_Tex1, uv - velocity).xy + velocity, 0.0, 1.0);
}

--- pass Displacement
zwrite off
ztest always
cull off
--- vertex
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
out vec4 o;
void main()
{
    vec2 uv = Uv();
    o = texture(_Tex1, uv - texture(_Tex0, uv).xy);
}

--- pass Decay
zwrite off
ztest always
cull off
--- vertex
void main() { vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2); gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0); }
--- fragment
out vec4 o;
void main()
{
    o = vec4(texture(_Tex0, Uv()).xy * 0.97, 0.0, 1.0);
}
