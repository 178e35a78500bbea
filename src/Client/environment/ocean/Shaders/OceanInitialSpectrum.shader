shader Hidden/Ocean/InitialSpectrum
// The initial wave spectrum h0(k) of the ocean patch, in FFT order (index n for n < N/2, n - N above): rg =
// h0(k), ba = conj(h0(-k)). A directional spectrum with its peak at k = g Omega^2 / U^2 (Omega the inverse
// wave age, U the wind speed), small waves below two texels filtered out, and waves against the wind damped by
// waveDirFlow. The gaussian amplitudes are a fixed hash of the wave vector, so the sea is the same every run.
property Omega float 0.84
property windSpeed float 8
property waveDirFlow float 0.7
property waveAngle float 0.1
property waveAmp float 1
property fftresolution float 64
property sampleFFTSize vector 0.157 0.314 0 0

--- common
uniform float Omega;
uniform float windSpeed;
uniform float waveDirFlow;
uniform float waveAngle;
uniform float waveAmp;
uniform float fftresolution;
uniform vec4 sampleFFTSize;

--- pass Spectrum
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

const float G = 9.81;

float Hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

// Two independent standard normal values (Box-Muller) for an index pair.
vec2 Gauss(vec2 index)
{
    float u1 = max(Hash(index + vec2(0.37, 11.3)), 1e-6);
    float u2 = Hash(index * 1.7 + vec2(5.1, 0.73));
    float r = sqrt(-2.0 * log(u1));
    return vec2(r * cos(6.2831855 * u2), r * sin(6.2831855 * u2));
}

float Spectrum(vec2 k)
{
    float kl = length(k);
    if (kl < 1e-6) return 0.0;
    float u2 = max(windSpeed * windSpeed, 1e-4);
    float kp = max(G * Omega * Omega / u2, 1e-4);
    vec2 wind = vec2(cos(waveAngle), sin(waveAngle));
    float d = dot(k / kl, wind);
    float spread = d * d;
    if (d < 0.0) spread *= 1.0 - waveDirFlow;
    float dk = sampleFFTSize.y;
    float cutoff = 2.0 * dk * fftresolution / 64.0;
    float small = exp(-kl * kl / (cutoff * cutoff * 64.0));
    return waveAmp * 0.01 * exp(-(kp * kp) / (kl * kl)) / (kl * kl * kl * kl) * spread * small * dk * dk;
}

void main()
{
    float n = fftresolution;
    vec2 texel = floor(gl_FragCoord.xy);
    vec2 index = mix(texel, texel - n, step(vec2(n * 0.5), texel));
    vec2 k = index * sampleFFTSize.y;
    vec2 h0 = Gauss(index) * sqrt(Spectrum(k) * 0.5);
    vec2 h0Minus = Gauss(-index) * sqrt(Spectrum(-k) * 0.5);
    o_Spectrum = vec4(h0, h0Minus.x, -h0Minus.y);
}
