shader Hidden/XVolumeClouds
// The sky clouds' ray marcher: one pixel of every n x n block of the full cloud texture per draw (the jitter in
// _InverseProjection picks which), marched through a shell of the planet between _StartHeight and
// _StartHeight + _AtmosphereThickness. Output: premultiplied cloud colour, alpha = 1 - transmittance.
property _Perlin3D texture black
property _Detail3D texture black
property _Curl2D texture gray
property _Coverage texture black
property _CloudBottomFade float 0.3
property _MaxDistance float 69833
property _MaxIterations float 128
property _SampleScalar float 1
property _SampleThreshold float 0.05
property _LODDistance float 0.3
property _DetailScale float 0.002
property _DetailStrength float 0.25
property _ErosionEdgeSize float 0.5
property _CloudDistortion float 0.45
property _CloudDistortionScale float 0.000125
property _HorizonFadeScalar float 0.25
property _HorizonFadeStartAlpha float 0.9
property _BaseOffset vector 0 0 0 0
property _DetailOffset vector 0 0 0 0
property _BaseScale float 0.00025
property _LightScalar float 1
property _AmbientScalar float 1
property _CloudSunColor color 1 1 1 1
property _CloudBaseColor color 0.5176471 0.6666667 0.8156863 1
property _CloudTopColor color 1 1 1 1
property _StartHeight float 609083.3
property _AtmosphereThickness float 2500
property _Density float 1
property _SunRayLength float 200
property _ConeRadius float 200
property _RayStepLength float 39.0625
property _CoverageScale float 0.0000143
property _CoverageOffset vector 0 0 0 0
property _InverseProjection matrix
property _InverseRotation matrix
property _SubFrameNumber float 0
property _SubPixelSize float 1
property _SubFrameSize vector 1 1 0 0
property _FrameSize vector 1 1 0 0

--- common
uniform sampler3D _Perlin3D;
uniform sampler3D _Detail3D;
uniform sampler2D _Curl2D;
uniform sampler2D _Coverage;
uniform float _CloudBottomFade;
uniform float _MaxDistance;
uniform float _MaxIterations;
uniform float _SampleScalar;
uniform float _SampleThreshold;
uniform float _LODDistance;
uniform float _DetailScale;
uniform float _DetailStrength;
uniform float _ErosionEdgeSize;
uniform float _CloudDistortion;
uniform float _CloudDistortionScale;
uniform float _HorizonFadeScalar;
uniform float _HorizonFadeStartAlpha;
uniform vec4 _BaseOffset;
uniform vec4 _DetailOffset;
uniform float _BaseScale;
uniform float _LightScalar;
uniform float _AmbientScalar;
uniform vec4 _CloudSunColor;
uniform vec4 _CloudBaseColor;
uniform vec4 _CloudTopColor;
uniform float _StartHeight;
uniform float _AtmosphereThickness;
uniform float _Density;
uniform float _SunRayLength;
uniform float _ConeRadius;
uniform float _RayStepLength;
uniform float _CoverageScale;
uniform vec4 _CoverageOffset;
uniform vec4 _Random0;
uniform vec4 _Random1;
uniform vec4 _Random2;
uniform vec4 _Random3;
uniform vec4 _Random4;
uniform vec4 _Random5;
uniform mat4 _InverseProjection;
uniform mat4 _InverseRotation;
uniform float _SubFrameNumber;
uniform float _SubPixelSize;
uniform vec4 _SubFrameSize;
uniform vec4 _FrameSize;
uniform vec3 _MainLightDirection;

--- pass Clouds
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
out vec4 o_Color;

// Extinction per world unit at density 1: a dense cloud a fiftieth of the layer deep is nearly opaque.
float Extinction() { return 50.0 / max(_AtmosphereThickness, 1.0); }

vec3 RandomVector(int k)
{
    if (k == 0) return _Random0.xyz;
    if (k == 1) return _Random1.xyz;
    if (k == 2) return _Random2.xyz;
    if (k == 3) return _Random3.xyz;
    if (k == 4) return _Random4.xyz;
    return _Random5.xyz;
}

// Distance along a ray from the ground (the planet's surface, pointing up by dir.y) to the sphere h above it,
// in a form that keeps its precision on a planet-sized radius.
float ShellDistance(float radius, float h, float dirY)
{
    float c = h * (2.0 * radius + h);
    float b = radius * dirY;
    return c / (b + sqrt(b * b + c));
}

float HeightFraction(vec3 p)
{
    return (length(p) - _StartHeight) / _AtmosphereThickness;
}

float Density(vec3 p, float h, bool detail)
{
    if (h <= 0.0 || h >= 1.0) return 0.0;
    float coverage = texture(_Coverage, p.xz * _CoverageScale * 0.5 + 0.5 + _CoverageOffset.xy).r;
    vec2 curl = texture(_Curl2D, p.xz * _CloudDistortionScale).rg * 2.0 - 1.0;
    vec3 q = p * _BaseScale + _BaseOffset.xyz;
    q.xz += curl * _CloudDistortion * (1.0 - h);
    float base = texture(_Perlin3D, q).r;
    // Rounded towards the top, faded in over the bottom of the layer.
    float profile = smoothstep(0.0, max(_CloudBottomFade, 1e-3), h) * (1.0 - smoothstep(0.6, 1.0, h));
    float lo = 1.0 - coverage;
    float shape = clamp((base * profile - lo) / max(1.0 - lo, 1e-3), 0.0, 1.0);
    if (shape <= 0.0) return 0.0;
    if (detail)
    {
        float d = texture(_Detail3D, p * _DetailScale + _DetailOffset.xyz).r;
        float edge = 1.0 - smoothstep(0.0, max(_ErosionEdgeSize, 1e-3), shape);
        shape = clamp(shape - d * _DetailStrength * edge, 0.0, 1.0);
    }
    shape *= _SampleScalar;
    return shape < _SampleThreshold ? 0.0 : shape * _Density;
}

// Optical depth towards the sun: six samples in a widening cone.
float LightDepth(vec3 p, vec3 sunDir)
{
    float sum = 0.0;
    for (int k = 0; k < 6; k++)
    {
        float f = float(k + 1) / 6.0;
        vec3 s = p + sunDir * _SunRayLength * f + RandomVector(k) * _ConeRadius * f;
        sum += Density(s, HeightFraction(s), false);
    }
    // Light scattered inside the cloud reaches deeper than the view ray's extinction suggests.
    return sum * _SunRayLength / 6.0 * Extinction() * 0.25;
}

vec4 March(vec3 dir)
{
    if (dir.y <= 0.0) return vec4(0.0);
    vec3 origin = _CameraPosition;
    float radius = origin.y;
    float bottom = _StartHeight - radius;
    float t0 = ShellDistance(radius, bottom, dir.y);
    float t1 = min(ShellDistance(radius, bottom + _AtmosphereThickness, dir.y), _MaxDistance);
    if (t1 <= t0) return vec4(0.0);
    float steps = max(_MaxIterations, 2.0);
    float stepLength = max(_RayStepLength, (t1 - t0) / steps);
    vec3 sunDir = normalize(-_MainLightDirection);
    float forward = dot(dir, sunDir);
    // A little forward scattering: brighter towards the sun.
    float phase = 0.75 + 0.5 * pow(max(forward, 0.0), 8.0);
    float transmittance = 1.0;
    vec3 light = vec3(0.0);
    float t = t0 + stepLength * fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
    for (int i = 0; i < 1024; i++)
    {
        if (float(i) >= steps || t > t1 || transmittance < 0.01) break;
        vec3 p = origin + dir * t;
        float h = HeightFraction(p);
        float d = Density(p, h, t / _MaxDistance < _LODDistance);
        if (d > 0.0)
        {
            float depth = LightDepth(p, sunDir);
            float beer = exp(-depth);
            float powder = 1.0 - exp(-2.0 * depth - 0.2);
            vec3 ambient = mix(_CloudBaseColor.rgb, _CloudTopColor.rgb, h) * _AmbientScalar;
            vec3 sun = _CloudSunColor.rgb * _LightScalar * beer * powder * phase;
            vec3 c = ambient * 0.6 + sun * 2.0;
            float a = 1.0 - exp(-d * stepLength * Extinction());
            light += transmittance * a * c;
            transmittance *= 1.0 - a;
        }
        t += stepLength;
    }
    float fade = clamp(dir.y / max(_HorizonFadeScalar, 1e-4), 0.0, 1.0);
    float k = mix(1.0 - _HorizonFadeStartAlpha, 1.0, fade);
    return vec4(light, 1.0 - transmittance) * k;
}

void main()
{
    // Column 0, row 0 of this pixel's block; the jitter in _InverseProjection moves it to this sub-frame's pixel.
    vec2 pixel = floor(gl_FragCoord.xy) * _SubPixelSize + 0.5;
    vec2 ndc = pixel / _FrameSize.xy * 2.0 - 1.0;
    vec4 view = _InverseProjection * vec4(ndc, 1.0, 1.0);
    vec3 dir = normalize((_InverseRotation * vec4(view.xyz / view.w, 0.0)).xyz);
    o_Color = March(dir);
}
