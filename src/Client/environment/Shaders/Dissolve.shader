shader Environment/Dissolve
queue Geometry
tags RenderType=Opaque
keywords MAIN_LIGHT_SHADOWS FOG_LINEAR FOG_EXP FOG_EXP2 SCENEEFFECT_ON
property _Color color 1 1 1 1
property _Glossiness float 0.3
property _EffectType float 0
property _DitherTransparency float 1
property _DRM_Position vector 0 0 0 0
property _DRM_Radius float 0
property _DRM_Intensity float 1
property _DRM_NoiseStrength float 0
property _DRM_EdgeSize float 1
property _DRM_Smooth float 1
property _DRM_EmissionColor color 0 0 0 1

--- common
#include "Fog.glsl"
#include "Lighting.glsl"
uniform vec4 _Color;
uniform float _Glossiness;
uniform float _EffectType;
uniform float _DitherTransparency;
uniform vec4 _DRM_Position;
uniform float _DRM_Radius;
uniform float _DRM_Intensity;
uniform float _DRM_NoiseStrength;
uniform float _DRM_EdgeSize;
uniform float _DRM_Smooth;
uniform vec4 _DRM_EmissionColor;

// Value noise of a world position, 0 to 1.
float Hash(vec3 p) { return fract(sin(dot(p, vec3(12.9898, 78.233, 37.719))) * 43758.5453); }
float Noise(vec3 p)
{
    vec3 i = floor(p), f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    float a = mix(mix(Hash(i), Hash(i + vec3(1, 0, 0)), f.x), mix(Hash(i + vec3(0, 1, 0)), Hash(i + vec3(1, 1, 0)), f.x), f.y);
    float b = mix(mix(Hash(i + vec3(0, 0, 1)), Hash(i + vec3(1, 0, 1)), f.x), mix(Hash(i + vec3(0, 1, 1)), Hash(i + vec3(1, 1, 1)), f.x), f.y);
    return mix(a, b, f.z);
}

--- pass Forward
tags LightMode=Forward
--- vertex
out vec3 v_World;
out vec3 v_Normal;
void main()
{
    v_World = ObjectToWorldPosition(a_Position);
    v_Normal = ObjectToWorldNormal(a_Normal);
    gl_Position = WorldToClip(v_World);
}
--- fragment
in vec3 v_World;
in vec3 v_Normal;
out vec4 o_Color;
void main()
{
    vec3 glow = vec3(0.0);
#ifdef SCENEEFFECT_ON
    if (_EffectType > 1.5)
    {
        // Dissolved inside the radius around the dissolve position, with a noisy, glowing edge.
        float d = distance(v_World, _DRM_Position.xyz) + (Noise(v_World * 4.0) - 0.5) * _DRM_NoiseStrength;
        float inside = _DRM_Radius - d;
        if (inside > 0.0) discard;
        float edge = 1.0 - smoothstep(0.0, max(_DRM_EdgeSize * 0.1 * _DRM_Smooth, 1e-4), -inside);
        glow = _DRM_EmissionColor.rgb * edge * _DRM_Intensity;
    }
    else if (Noise(gl_FragCoord.xyz * 0.5) > _DitherTransparency) discard;
#endif
    vec3 c = ForwardLighting(v_World, normalize(v_Normal), _Color.rgb, _Glossiness) + glow;
    o_Color = vec4(ApplyFog(c, distance(v_World, _CameraPosition)), 1.0);
}

--- pass ShadowCaster
tags LightMode=ShadowCaster
--- vertex
void main() { gl_Position = ShadowCasterClip(ObjectToWorldPosition(a_Position), ObjectToWorldNormal(a_Normal)); }
--- fragment
void main() { }
