shader Hidden/Ocean/Spectrum
// The spectrum at time _T from the initial one: h(k, t) = h0(k) e^(i w t) + conj(h0(-k)) e^(-i w t) with the
// deep-water dispersion w = sqrt(g |k|), and the horizontal displacements Dx = -i kx/|k| h, Dz = -i kz/|k| h.
// Out: rg = h + i Dx, ba = Dz, so that one complex transform of each pair gives the real fields (h, Dx) and Dz.
property _Spectrum01 texture black
property _Offset vector 0.0078 0.0078 0 0
property _InverseGridSizes vector 20.1 20.1 0 0
property _T float 0

--- common
uniform sampler2D _Spectrum01;
uniform vec4 _Offset;
uniform vec4 _InverseGridSizes;
uniform float _T;

--- pass SpectrumAtTime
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
out vec4 o_Spectrum;

vec2 Mul(vec2 a, vec2 b) { return vec2(a.x * b.x - a.y * b.y, a.x * b.y + a.y * b.x); }

void main()
{
    float n = float(textureSize(_Spectrum01, 0).x);
    vec2 texel = floor(gl_FragCoord.xy);
    vec4 s = texture(_Spectrum01, texel / n + _Offset.xy);
    vec2 index = mix(texel, texel - n, step(vec2(n * 0.5), texel));
    vec2 k = index / n * _InverseGridSizes.y;
    float kl = length(k);
    float w = sqrt(9.81 * kl) * _T;
    vec2 e = vec2(cos(w), sin(w));
    vec2 h = Mul(s.xy, e) + Mul(s.zw, vec2(e.x, -e.y));
    vec2 dir = kl > 1e-6 ? k / kl : vec2(0.0);
    // -i a h = a (h.y, -h.x)
    vec2 dx = dir.x * vec2(h.y, -h.x);
    vec2 dz = dir.y * vec2(h.y, -h.x);
    o_Spectrum = vec4(h.x - dx.y, h.y + dx.x, dz);
}
