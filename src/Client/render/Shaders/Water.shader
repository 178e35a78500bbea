shader Client/Water
queue Geometry
tags RenderType=Opaque
keywords _Ripple_ON WATER_REFLECTIVE FOG_LINEAR FOG_EXP FOG_EXP2
property _Color color 0.1 0.25 0.35 1
property _ReflectionStrength float 0.8
property _RippleTex texture black
property _WaterRippleUV vector 0 0 1 0
property _RippleScale float 0.03
property _AmbientReflectionTex texture black

--- common
#include "Fog.glsl"
uniform vec4 _Color;
uniform float _ReflectionStrength;
uniform sampler2D _RippleTex;
uniform vec4 _WaterRippleUV;
uniform float _RippleScale;
uniform sampler2D _AmbientReflectionTex;

--- pass PrepassDepthOnly
tags LightMode=PrepassDepthOnly
colormask 0
--- vertex
void main() { gl_Position = WorldToClip(ObjectToWorldPosition(a_Position)); }
--- fragment
void main() { }

--- pass Forward
tags LightMode=Forward
ztest lequal
--- vertex
out vec3 v_World;
void main()
{
    v_World = ObjectToWorldPosition(a_Position);
    gl_Position = WorldToClip(v_World);
}
--- fragment
in vec3 v_World;
out vec4 o_Color;
void main()
{
    vec2 offset = vec2(0.0);
#ifdef _Ripple_ON
    vec2 ruv = (v_World.xz - _WaterRippleUV.xy) / max(_WaterRippleUV.z, 1e-4);
    if (all(greaterThanEqual(ruv, vec2(0.0))) && all(lessThanEqual(ruv, vec2(1.0))))
    {
        vec2 texel = 1.0 / vec2(textureSize(_RippleTex, 0));
        float dx = texture(_RippleTex, ruv + vec2(texel.x, 0.0)).r - texture(_RippleTex, ruv - vec2(texel.x, 0.0)).r;
        float dz = texture(_RippleTex, ruv + vec2(0.0, texel.y)).r - texture(_RippleTex, ruv - vec2(0.0, texel.y)).r;
        offset = vec2(dx, dz) * _RippleScale;
    }
#endif
    vec3 c = _Color.rgb;
#ifdef WATER_REFLECTIVE
    vec2 uv = gl_FragCoord.xy / _ScreenParams.xy + offset;
    c = mix(c, texture(_AmbientReflectionTex, uv).rgb, _ReflectionStrength);
#else
    c += vec3(length(offset) * 4.0);
#endif
    o_Color = vec4(ApplyFog(c, distance(v_World, _CameraPosition)), 1.0);
}
