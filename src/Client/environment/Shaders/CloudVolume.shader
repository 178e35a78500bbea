shader Clouds/Volume
// A cloud volume's ray marcher: each texel of the square cloud texture is a pixel of the camera's screen; its
// ray is marched through the box _BoundsMin.._BoundsMax (stopping at the scene's depth unless _RemoveDepth).
// Output: scattered light in rgb, transmittance in alpha (1 where there is no cloud).
keywords _RemoveDepth
property _Steps float 24
property _LightSteps float 5
property _AmbientColor color 1 1 1 1
property _SigmaColor color 1 1 1 1
property _Exposure float 0.5
property _FarFabe float 0.002
property _ShapeNoise texture white
property _ShapeSize float 0.1
property _ShapeStrength float 0.1
property _DetailStrength float 0.1
property _DensityMultiplier float 1
property _CloudMap texture white
property _CloudMapSize float 0.05
property _CloudRemap float 0.6
property _CloudWind vector 1 0 2 1
property _BlueNoise texture black
property _NoiseStrength float 10
property _NoiseUV float 1
property _NoiseSpeed float 10
property _SunDir vector 0 1 0 0
property _SunColor color 1 1 1 1
property _FogColor color 1 1 1 1
property _FogDistance float 0.002
property _BoundsMin vector -0.5 -0.5 -0.5 0
property _BoundsMax vector 0.5 0.5 0.5 0
property _CloudStart float -0.5
property _CloudEnd float 0.5
property _CameraDepthTexture texture white

--- common
uniform float _Steps;
uniform float _LightSteps;
uniform vec4 _AmbientColor;
uniform vec4 _SigmaColor;
uniform float _Exposure;
uniform float _FarFabe;
uniform sampler3D _ShapeNoise;
uniform float _ShapeSize;
uniform float _ShapeStrength;
uniform float _DetailStrength;
uniform float _DensityMultiplier;
uniform sampler2D _CloudMap;
uniform float _CloudMapSize;
uniform float _CloudRemap;
uniform vec4 _CloudWind;
uniform sampler2D _BlueNoise;
uniform float _NoiseStrength;
uniform float _NoiseUV;
uniform float _NoiseSpeed;
uniform vec4 _SunDir;
uniform vec4 _SunColor;
uniform vec4 _FogColor;
uniform float _FogDistance;
uniform vec4 _BoundsMin;
uniform vec4 _BoundsMax;
uniform float _CloudStart;
uniform float _CloudEnd;
uniform sampler2D _CameraDepthTexture;
uniform mat4 _InverseViewProjection;

--- pass Volume
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
in vec2 v_Uv;
out vec4 o_Color;

// Extinction per world unit at density 1.
const float Extinction = 0.35;

vec2 BoxDistances(vec3 origin, vec3 dir)
{
    vec3 inv = 1.0 / dir;
    vec3 a = (_BoundsMin.xyz - origin) * inv;
    vec3 b = (_BoundsMax.xyz - origin) * inv;
    vec3 lo = min(a, b), hi = max(a, b);
    float enter = max(max(lo.x, lo.y), max(lo.z, 0.0));
    float exit = min(min(hi.x, hi.y), hi.z);
    return vec2(enter, exit);
}

float Density(vec3 p)
{
    float h = clamp((p.y - _CloudStart) / max(_CloudEnd - _CloudStart, 1e-3), 0.0, 1.0);
    float profile = smoothstep(0.0, 0.15, h) * (1.0 - smoothstep(0.75, 1.0, h));
    vec3 drift = _CloudWind.xyz * _CloudWind.w * _Time.y * 0.01;
    float map = texture(_CloudMap, (p.xz + drift.xz) * _CloudMapSize * 0.1).r;
    float cover = clamp((map * profile - _CloudRemap * (1.0 - map)) / max(1.0 - _CloudRemap * (1.0 - map), 1e-3), 0.0, 1.0);
    if (cover <= 0.0) return 0.0;
    vec3 q = (p + drift) * _ShapeSize * 0.1;
    float shape = texture(_ShapeNoise, q).r;
    float detail = texture(_ShapeNoise, q * 4.0 + 0.37).r;
    float d = cover - (1.0 - shape) * _ShapeStrength - detail * _DetailStrength;
    return clamp(d, 0.0, 1.0) * _DensityMultiplier;
}

void main()
{
    vec4 nearPoint = _InverseViewProjection * vec4(v_Uv * 2.0 - 1.0, -1.0, 1.0);
    vec4 farPoint = _InverseViewProjection * vec4(v_Uv * 2.0 - 1.0, 1.0, 1.0);
    vec3 origin = _CameraPosition;
    vec3 toFar = farPoint.xyz / farPoint.w - origin;
    vec3 dir = normalize(toFar);
    vec2 span = BoxDistances(origin, dir);
#ifndef _RemoveDepth
    // The scene in front of the clouds ends the ray (the far plane when no depth texture is bound).
    float depth = texture(_CameraDepthTexture, v_Uv).r;
    vec4 scene = _InverseViewProjection * vec4(v_Uv * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    span.y = min(span.y, length(scene.xyz / scene.w - origin));
#endif
    if (span.y <= span.x)
    {
        o_Color = vec4(0.0, 0.0, 0.0, 1.0);
        return;
    }
    float steps = max(_Steps, 1.0);
    float stepLength = (span.y - span.x) / steps;
    vec2 noiseSize = vec2(textureSize(_BlueNoise, 0));
    float jitter = texture(_BlueNoise, v_Uv * _NoiseUV * 8.0 + fract(_Time.y * _NoiseSpeed * 0.618)).r;
    float t = span.x + stepLength * jitter * clamp(_NoiseStrength * 0.1, 0.0, 1.0);
    vec3 sunDir = normalize(_SunDir.xyz);
    vec3 sigma = max(_SigmaColor.rgb, vec3(1e-3)) * Extinction;
    vec3 transmittance = vec3(1.0);
    vec3 light = vec3(0.0);
    float lightSteps = max(_LightSteps, 1.0);
    for (int i = 0; i < 256; i++)
    {
        if (float(i) >= steps) break;
        vec3 p = origin + dir * t;
        float d = Density(p);
        if (d > 0.0)
        {
            // Optical depth towards the sun, to the edge of the box.
            float toSun = max(BoxDistances(p, sunDir).y, 0.0);
            float lightLength = toSun / lightSteps;
            float optical = 0.0;
            for (int k = 0; k < 32; k++)
            {
                if (float(k) >= lightSteps) break;
                optical += Density(p + sunDir * lightLength * (float(k) + 0.5)) * lightLength;
            }
            vec3 sun = _SunColor.rgb * exp(-optical * sigma);
            vec3 scattered = (sun + _AmbientColor.rgb * 0.35) * _Exposure * 2.0;
            vec3 stepTransmittance = exp(-d * stepLength * sigma);
            light += transmittance * scattered * (1.0 - stepTransmittance);
            transmittance *= stepTransmittance;
        }
        t += stepLength;
        if (max(transmittance.r, max(transmittance.g, transmittance.b)) < 0.01) break;
    }
    // Distant clouds take the fog's colour and fade out.
    float distance = span.x;
    float fog = 1.0 - exp(-distance * _FogDistance);
    float opacity = 1.0 - dot(transmittance, vec3(1.0 / 3.0));
    light = mix(light, _FogColor.rgb * opacity, fog);
    float fade = exp(-distance * _FarFabe);
    o_Color = vec4(light * fade, mix(1.0, 1.0 - opacity, fade));
}
