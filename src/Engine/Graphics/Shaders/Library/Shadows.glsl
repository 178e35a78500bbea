// Main-light shadows: a cascaded shadow map in a 2x2 atlas.
uniform mat4 _MainLightWorldToShadow[4];
// xyz: centre, w: squared radius of each cascade's culling sphere
uniform vec4 _CascadeSpheres[4];
uniform int _CascadeCount;
// x: strength, y: depth bias of the cascade being drawn (world units), w: squared fade distance
uniform vec4 _ShadowParams;
// Receiver offset along the normal per cascade (world units: normal bias times the cascade's texel size)
uniform vec4 _CascadeNormalBias;
uniform vec3 _MainLightDirection;
uniform sampler2DShadow _MainLightShadowmap;
uniform vec4 _ShadowmapTexel;
// Set while shadow casters are drawn: xyz towards the light; x: depth bias, y: normal bias (world units, negative pushes away)
uniform vec4 _LightDirection;
uniform vec4 _ShadowBias;

#ifdef VERTEX
// Shadow casters are pushed away from the light by the depth bias and into themselves by the normal bias;
// receivers of the main light's map also look it up from a point moved along their normal (MainLightShadow),
// so that lit surfaces do not shadow themselves.
vec4 ShadowCasterClip(vec3 worldPos, vec3 worldNormal)
{
    worldPos += _LightDirection.xyz * _ShadowBias.x;
    worldPos += worldNormal * _ShadowBias.y;
    return _ViewProjection * vec4(worldPos, 1.0);
}
#endif

int ShadowCascade(vec3 worldPos)
{
    for (int i = 0; i < _CascadeCount; i++)
    {
        vec3 d = worldPos - _CascadeSpheres[i].xyz;
        if (dot(d, d) < _CascadeSpheres[i].w) return i;
    }
    return -1;
}

float MainLightShadow(vec3 worldPos, vec3 normal)
{
#ifdef MAIN_LIGHT_SHADOWS
    int c = ShadowCascade(worldPos);
    if (c < 0) return 1.0;
    float nl = clamp(dot(normal, -_MainLightDirection), 0.0, 1.0);
    vec3 p = worldPos + normal * (_CascadeNormalBias[c] * (1.0 - nl * 0.5));
    vec4 s = _MainLightWorldToShadow[c] * vec4(p, 1.0);
    vec3 uvz = s.xyz / s.w;
    if (uvz.z >= 1.0) return 1.0;
    vec2 t = _ShadowmapTexel.xy;
    float sum = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            sum += texture(_MainLightShadowmap, vec3(uvz.xy + vec2(x, y) * t, uvz.z));
    float shadow = sum / 9.0;
    vec3 d = worldPos - _CameraPosition;
    float fade = clamp((_ShadowParams.w - dot(d, d)) / max(_ShadowParams.w * 0.1, 1e-4), 0.0, 1.0);
    return mix(1.0, mix(1.0, shadow, _ShadowParams.x), fade);
#else
    return 1.0;
#endif
}
