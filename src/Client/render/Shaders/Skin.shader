shader Client/Skin
queue Geometry
tags RenderType=Opaque
keywords _SCREEN_SKINSCATTER
property _Color color 1 0.8 0.7 1

--- common
#include "Lighting.glsl"
uniform vec4 _Color;
uniform sampler2D _SeparableSubsurfaceBlur;

// The light reaching the skin: a narrow terminator, so that the scattering visibly widens it.
vec3 SkinDiffuse(vec3 n)
{
    float ndl = smoothstep(0.0, 0.08, dot(n, -_MainLightDirection));
    return _Color.rgb * (_MainLightColor.rgb * ndl + vec3(0.04));
}

--- pass SeparableSubsurface
tags LightMode=SeparableSubsurface
--- vertex
out vec3 v_Normal;
void main()
{
    v_Normal = ObjectToWorldNormal(a_Normal);
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
in vec3 v_Normal;
out vec4 o_Color;
void main() { o_Color = vec4(SkinDiffuse(normalize(v_Normal)), gl_FragCoord.z); }

--- pass Forward
tags LightMode=Forward
--- vertex
out vec3 v_Normal;
void main()
{
    v_Normal = ObjectToWorldNormal(a_Normal);
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
in vec3 v_Normal;
out vec4 o_Color;
void main()
{
    vec3 c = SkinDiffuse(normalize(v_Normal));
#ifdef _SCREEN_SKINSCATTER
    c = texture(_SeparableSubsurfaceBlur, gl_FragCoord.xy / _ScreenParams.xy).rgb;
#endif
    o_Color = vec4(c, 1.0);
}

--- pass ShadowCaster
tags LightMode=ShadowCaster
--- vertex
#include "Shadows.glsl"
void main() { gl_Position = ShadowCasterClip(ObjectToWorldPosition(a_Position), ObjectToWorldNormal(a_Normal)); }
--- fragment
void main() { }
