shader Hidden/PostProcessing/UberPost
keywords _SHARPEN _LIGHTSCATTER _BLOOM_LQ _BLOOM_HQ _COLOR_ADJUSTMENTS _TONEMAP_NEUTRAL _TONEMAP_ACES _WATERWAVE _DISTORT _GRAY _LINEAR_TO_SRGB_CONVERSION
property _SourceTex texture black
property _SourceTex_TexelSize vector 1 1 1 1
property _SharpenAmount float 0
property _LightScatterTexture texture black
property _Bloom_Texture texture black
property _Bloom_Texture_TexelSize vector 1 1 1 1
property _Bloom_Params vector 0 1 1 1
property _ColorAdjustments vector 1 1 0 1
property _ColorFilter color 1 1 1 1
property _distanceFactor float 85
property _timeFactor float -25
property _totalFactor float 0.5
property _waveWidth float 0.6
property _curWaveDis float 0
property _DistortMaskTex texture black
property _DistortNoiseTex texture black
property _Distort_Settings vector 0.5 -0.5 0.02 0.02

--- common
uniform sampler2D _SourceTex;
uniform vec4 _SourceTex_TexelSize;
uniform float _SharpenAmount;
uniform sampler2D _LightScatterTexture;
uniform sampler2D _Bloom_Texture;
uniform vec4 _Bloom_Texture_TexelSize;
// x: intensity, yzw: tint
uniform vec4 _Bloom_Params;
// x: exposure multiplier, y: contrast, z: hue shift (turns), w: saturation
uniform vec4 _ColorAdjustments;
uniform vec4 _ColorFilter;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveDis;
uniform sampler2D _DistortMaskTex;
uniform sampler2D _DistortNoiseTex;
// x, y: noise scroll speed, z, w: strength
uniform vec4 _Distort_Settings;

--- pass Uber
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
#ifdef _WATERWAVE
// From the pixel to the screen centre, x in units of the height (linear over the screen, so worked out per corner).
out vec2 v_ToCentre;
#endif
#ifdef _DISTORT
// The scrolled noise coordinate of the undistorted pixel.
out vec2 v_NoiseUv;
#endif
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
#ifdef _WATERWAVE
    v_ToCentre = (vec2(0.5) - p) * vec2(_ScreenParams.x / max(_ScreenParams.y, 1.0), 1.0);
#endif
#ifdef _DISTORT
    v_NoiseUv = p + _Time.y * _Distort_Settings.xy;
#endif
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
in vec2 v_Uv;
#ifdef _WATERWAVE
in vec2 v_ToCentre;
#endif
#ifdef _DISTORT
in vec2 v_NoiseUv;
#endif
out vec4 o_Color;

vec3 RgbToHsv(vec3 c)
{
    vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + 1e-4)), d / (q.x + 1e-4), q.x);
}

vec3 HsvToRgb(vec3 c)
{
    vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
    return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
}

float Luminance(vec3 c) { return dot(c, vec3(0.2126, 0.7152, 0.0722)); }

// A neutral curve (keeps hues, rolls highlights off towards white).
vec3 NeutralCurve(vec3 x, float a, float b, float c, float d, float e, float f)
{
    return ((x * (a * x + c * b) + d * e) / (x * (a * x + b) + d * f)) - e / f;
}

vec3 TonemapNeutral(vec3 x)
{
    const float a = 0.2, b = 0.29, c = 0.24, d = 0.272, e = 0.02, f = 0.3;
    const float whiteLevel = 5.3, whiteClip = 1.0;
    vec3 whiteScale = vec3(1.0) / NeutralCurve(vec3(whiteLevel), a, b, c, d, e, f);
    x = NeutralCurve(x * whiteScale, a, b, c, d, e, f) * whiteScale;
    return min(x / whiteClip, vec3(1.0));
}

// The filmic ACES curve, fitted (input and output transforms folded into the rational curve).
vec3 TonemapAces(vec3 x)
{
    const mat3 inputMat = mat3(0.59719, 0.07600, 0.02840, 0.35458, 0.90834, 0.13383, 0.04823, 0.01566, 0.83777);
    const mat3 outputMat = mat3(1.60475, -0.10208, -0.00327, -0.53108, 1.10813, -0.07276, -0.07367, -0.00605, 1.07602);
    vec3 v = inputMat * x;
    vec3 a = v * (v + 0.0245786) - 0.000090537;
    vec3 b = v * (0.983729 * v + 0.4329510) + 0.238081;
    return clamp(outputMat * (a / b), 0.0, 1.0);
}

void main()
{
    vec2 uv = v_Uv;
#ifdef _WATERWAVE
    // Along the ray from the centre by the ring's sine (one scalar division; nothing at the centre itself).
    float dis = length(v_ToCentre);
    float ring = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0);
    float push = dis > 1e-5 ? sin(dis * _distanceFactor + _Time.y * _timeFactor) * (_totalFactor * 0.01) * ring / dis : 0.0;
    vec2 wave = v_ToCentre * push;
    uv += wave;
#endif
#ifdef _DISTORT
#ifdef _WATERWAVE
    vec2 noiseUv = v_NoiseUv + wave;
#else
    vec2 noiseUv = v_NoiseUv;
#endif
    vec2 noise = texture(_DistortNoiseTex, noiseUv).rg * 2.0 - 1.0;
    uv += noise * _Distort_Settings.zw * texture(_DistortMaskTex, v_Uv).r;
#endif
    vec4 source = texture(_SourceTex, uv);
    vec3 color = source.rgb;
#ifdef _SHARPEN
    vec2 t = _SourceTex_TexelSize.xy;
    vec3 around = texture(_SourceTex, uv + vec2(t.x, 0.0)).rgb + texture(_SourceTex, uv - vec2(t.x, 0.0)).rgb
        + texture(_SourceTex, uv + vec2(0.0, t.y)).rgb + texture(_SourceTex, uv - vec2(0.0, t.y)).rgb;
    color = max(color + (color - around * 0.25) * _SharpenAmount * 2.0, vec3(0.0));
#endif
#ifdef _LIGHTSCATTER
    color += texture(_LightScatterTexture, v_Uv).rgb;
#endif
#if defined(_BLOOM_LQ) || defined(_BLOOM_HQ)
#ifdef _BLOOM_HQ
    // Four bilinear taps around the pixel: smoother than one where the pyramid's top level is coarse.
    vec2 bt = _Bloom_Texture_TexelSize.xy * 0.5;
    vec3 bloom = 0.25 * (texture(_Bloom_Texture, uv + vec2(-bt.x, -bt.y)).rgb + texture(_Bloom_Texture, uv + vec2(bt.x, -bt.y)).rgb
        + texture(_Bloom_Texture, uv + vec2(-bt.x, bt.y)).rgb + texture(_Bloom_Texture, uv + vec2(bt.x, bt.y)).rgb);
#else
    vec3 bloom = texture(_Bloom_Texture, uv).rgb;
#endif
    color += bloom * _Bloom_Params.x * _Bloom_Params.yzw;
#endif
#ifdef _COLOR_ADJUSTMENTS
    color *= _ColorAdjustments.x;
    color = max((color - 0.18) * _ColorAdjustments.y + 0.18, vec3(0.0));
    color *= _ColorFilter.rgb;
    vec3 hsv = RgbToHsv(color);
    hsv.x = fract(hsv.x + _ColorAdjustments.z);
    color = HsvToRgb(hsv);
    float luma = Luminance(color);
    color = max(luma + (color - luma) * _ColorAdjustments.w, vec3(0.0));
#endif
#if defined(_TONEMAP_ACES)
    color = TonemapAces(color);
#elif defined(_TONEMAP_NEUTRAL)
    color = TonemapNeutral(color);
#endif
#ifdef _GRAY
    color = vec3(dot(color, vec3(0.299, 0.587, 0.114)));
#endif
#ifdef _LINEAR_TO_SRGB_CONVERSION
    color = mix(color * 12.92, 1.055 * pow(color, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), color));
#endif
    o_Color = vec4(color, source.a);
}
