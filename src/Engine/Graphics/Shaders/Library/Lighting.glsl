// Forward lighting: the main directional light, up to 8 additional point/spot lights, ambient light.
#include "Shadows.glsl"
#define MAX_ADDITIONAL_LIGHTS 8
uniform vec4 _MainLightColor;
uniform int _AdditionalLightCount;
uniform vec4 _AdditionalLightPositions[MAX_ADDITIONAL_LIGHTS];
uniform vec4 _AdditionalLightColors[MAX_ADDITIONAL_LIGHTS];
// x: 1 / range^2, y: cos(outer half angle), z: 1 / (cos(inner) - cos(outer)), w: 1 for spot lights
uniform vec4 _AdditionalLightAttenuations[MAX_ADDITIONAL_LIGHTS];
uniform vec4 _AdditionalLightSpotDirections[MAX_ADDITIONAL_LIGHTS];
uniform vec4 _AmbientSky;
uniform vec4 _AmbientEquator;
uniform vec4 _AmbientGround;
#if defined(FRAGMENT) && defined(_SCREEN_SPACE_OCCLUSION)
// Screen-space ambient occlusion of the camera (1: open); x of the parameter: share applied to direct light.
uniform sampler2D _ScreenSpaceOcclusionTexture;
uniform vec4 _AmbientOcclusionParam;
// xy: the camera's viewport origin in its target, zw: 1 / viewport size
uniform vec4 _AmbientOcclusionViewport;
float ScreenSpaceOcclusion()
{
    return texture(_ScreenSpaceOcclusionTexture, (gl_FragCoord.xy - _AmbientOcclusionViewport.xy) * _AmbientOcclusionViewport.zw).r;
}
#endif

vec3 AmbientLight(vec3 n)
{
    float up = n.y;
    vec3 sky = mix(_AmbientEquator.rgb, _AmbientSky.rgb, clamp(up, 0.0, 1.0));
    return mix(sky, _AmbientGround.rgb, clamp(-up, 0.0, 1.0));
}

vec3 BlinnPhong(vec3 n, vec3 toLight, vec3 toEye, vec3 radiance, vec3 albedo, float gloss)
{
    float nl = max(dot(n, toLight), 0.0);
    vec3 h = normalize(toLight + toEye);
    float spec = pow(max(dot(n, h), 0.0), exp2(gloss * 10.0 + 1.0)) * gloss * nl;
    return radiance * (albedo * nl + vec3(spec));
}

vec3 ForwardLighting(vec3 worldPos, vec3 n, vec3 albedo, float gloss)
{
    vec3 toEye = normalize(_CameraPosition - worldPos);
    float ambientOcclusion = 1.0;
    float directOcclusion = 1.0;
#if defined(FRAGMENT) && defined(_SCREEN_SPACE_OCCLUSION)
    ambientOcclusion = ScreenSpaceOcclusion();
    directOcclusion = mix(1.0, ambientOcclusion, _AmbientOcclusionParam.x);
#endif
    vec3 color = albedo * AmbientLight(n) * ambientOcclusion;
    float shadow = MainLightShadow(worldPos, n) * directOcclusion;
    color += BlinnPhong(n, -_MainLightDirection, toEye, _MainLightColor.rgb * shadow, albedo, gloss);
    for (int i = 0; i < _AdditionalLightCount && i < MAX_ADDITIONAL_LIGHTS; i++)
    {
        vec3 d = _AdditionalLightPositions[i].xyz - worldPos;
        float dist2 = max(dot(d, d), 1e-4);
        vec3 l = d * inversesqrt(dist2);
        vec4 att = _AdditionalLightAttenuations[i];
        float range = clamp(1.0 - dist2 * att.x, 0.0, 1.0);
        float a = range * range / (1.0 + dist2);
        if (att.w > 0.5)
            a *= clamp((dot(-l, _AdditionalLightSpotDirections[i].xyz) - att.y) * att.z, 0.0, 1.0);
        color += BlinnPhong(n, l, toEye, _AdditionalLightColors[i].rgb * (a * directOcclusion), albedo, gloss);
    }
    return color;
}
