// Fog from the render settings: _FogColor, _FogParams (x: density, y: start, z: end).
uniform vec4 _FogColor;
uniform vec4 _FogParams;

float FogFactor(float viewDistance)
{
#if defined(FOG_LINEAR)
    return clamp((_FogParams.z - viewDistance) / max(_FogParams.z - _FogParams.y, 1e-4), 0.0, 1.0);
#elif defined(FOG_EXP)
    return clamp(exp(-_FogParams.x * viewDistance), 0.0, 1.0);
#elif defined(FOG_EXP2)
    float d = _FogParams.x * viewDistance;
    return clamp(exp(-d * d), 0.0, 1.0);
#else
    return 1.0;
#endif
}

vec3 ApplyFog(vec3 color, float viewDistance)
{
    return mix(_FogColor.rgb, color, FogFactor(viewDistance));
}
