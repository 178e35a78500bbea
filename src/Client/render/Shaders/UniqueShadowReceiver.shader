shader Client/UniqueShadowReceiver
queue Geometry
tags RenderType=Opaque
keywords UNIQUE_SHADOW MAIN_LIGHT_SHADOWS _LIT FOG_LINEAR FOG_EXP FOG_EXP2
property _Color color 1 1 1 1
property _ShadowColor color 0.25 0.25 0.25 1
property _Glossiness float 0.1

--- common
#include "Fog.glsl"
#include "Lighting.glsl"
uniform vec4 _Color;
uniform vec4 _ShadowColor;
uniform float _Glossiness;
uniform mat4 u_UniqueShadowMatrix;
uniform sampler2DShadow u_UniqueShadowTexture;
uniform float _UniqueShadowOffset;

// 1 where the unique shadow map sees the point lit, 0 where a caster of the map covers it (four taps half a texel apart).
float UniqueShadow(vec3 worldPos)
{
#ifdef UNIQUE_SHADOW
    vec4 s = u_UniqueShadowMatrix * vec4(worldPos, 1.0);
    vec3 uvz = s.xyz / s.w;
    if (any(lessThan(uvz, vec3(0.0))) || any(greaterThan(uvz, vec3(1.0)))) return 1.0;
    float o = _UniqueShadowOffset;
    return 0.25 * (texture(u_UniqueShadowTexture, vec3(uvz.xy + vec2(-o, -o), uvz.z))
        + texture(u_UniqueShadowTexture, vec3(uvz.xy + vec2(o, -o), uvz.z))
        + texture(u_UniqueShadowTexture, vec3(uvz.xy + vec2(-o, o), uvz.z))
        + texture(u_UniqueShadowTexture, vec3(uvz.xy + vec2(o, o), uvz.z)));
#else
    return 1.0;
#endif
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
    vec3 n = normalize(v_Normal);
#ifdef _LIT
    // Lit by the scene's lights (main-light shadows included), then darkened towards the shadow colour under the unique shadow.
    vec3 c = ForwardLighting(v_World, n, _Color.rgb, _Glossiness) * mix(_ShadowColor.rgb, vec3(1.0), UniqueShadow(v_World));
    o_Color = vec4(ApplyFog(c, distance(v_World, _CameraPosition)), _Color.a);
#else
    float lit = min(UniqueShadow(v_World), MainLightShadow(v_World, n));
    o_Color = vec4(mix(_ShadowColor.rgb, _Color.rgb, lit), _Color.a);
#endif
}

--- pass ShadowCaster
tags LightMode=ShadowCaster
--- vertex
void main() { gl_Position = ShadowCasterClip(ObjectToWorldPosition(a_Position), ObjectToWorldNormal(a_Normal)); }
--- fragment
void main() { }
