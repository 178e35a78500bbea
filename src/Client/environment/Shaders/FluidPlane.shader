shader Scene/FluidPlane
// A 10 x 10 plane showing the fluid's colour _FinalCTex, lit. The texture is addressed mirrored in both
// directions from the plane's own position (u = 0 at its +x edge), as the fluid reads the player's position.
queue Geometry
tags RenderType=Opaque
keywords MAIN_LIGHT_SHADOWS FOG_LINEAR FOG_EXP FOG_EXP2
property _FinalCTex texture white
property _Glossiness float 0.2

--- common
#include "Fog.glsl"
#include "Lighting.glsl"
uniform sampler2D _FinalCTex;
uniform float _Glossiness;

--- pass Forward
tags LightMode=Forward
--- vertex
out vec3 v_World;
out vec3 v_Normal;
out vec2 v_Uv;
void main()
{
    v_Uv = 1.0 - (a_Position.xz + 5.0) / 10.0;
    v_World = ObjectToWorldPosition(a_Position);
    v_Normal = ObjectToWorldNormal(a_Normal);
    gl_Position = WorldToClip(v_World);
}
--- fragment
in vec3 v_World;
in vec3 v_Normal;
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    vec3 albedo = texture(_FinalCTex, v_Uv).rgb;
    vec3 c = ForwardLighting(v_World, normalize(v_Normal), albedo, _Glossiness);
    o_Color = vec4(ApplyFog(c, distance(v_World, _CameraPosition)), 1.0);
}
