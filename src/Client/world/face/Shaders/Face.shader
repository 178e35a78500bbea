shader Client/Face
// A character's face: its texture lit by the scene, and with "_FASKMASK" the face area under
// "_FaceMaskValue" (the red channel of the mask texture) highlighted, pulsing by "_FaceMaskFlashValue"
// and brightest around "_FaceMaskClickPoint" (texture coordinates of the touch).
queue Geometry
tags RenderType=Opaque
keywords _FASKMASK MAIN_LIGHT_SHADOWS FOG_LINEAR FOG_EXP FOG_EXP2
property _Color color 1 1 1 1
property _MainTex texture white
property _MaskTex texture black
property _FaceMaskValue float 0
property _FaceMaskFlashValue float 0
property _FaceMaskClickPoint vector 0 0 0 0
property _HighlightColor color 1 0.85 0.3 1
property _Glossiness float 0.2

--- common
#include "Fog.glsl"
#include "Lighting.glsl"
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;
uniform float _FaceMaskValue;
uniform float _FaceMaskFlashValue;
uniform vec4 _FaceMaskClickPoint;
uniform vec4 _HighlightColor;
uniform float _Glossiness;

--- pass Forward
tags LightMode=Forward
--- vertex
out vec2 v_Uv;
out vec3 v_World;
out vec3 v_Normal;
void main()
{
    v_World = ObjectToWorldPosition(a_Position);
    v_Normal = ObjectToWorldNormal(a_Normal);
    v_Uv = a_Uv0.xy;
    gl_Position = WorldToClip(v_World);
}
--- fragment
in vec2 v_Uv;
in vec3 v_World;
in vec3 v_Normal;
out vec4 o_Color;
void main()
{
    vec4 albedo = texture(_MainTex, v_Uv) * _Color;
    vec3 c = ForwardLighting(v_World, normalize(v_Normal), albedo.rgb, _Glossiness);
#ifdef _FASKMASK
    float area = texture(_MaskTex, v_Uv).r;
    if (area > 0.0 && abs(area - _FaceMaskValue) < 0.01)
    {
        float near = 1.0 - clamp(distance(v_Uv, _FaceMaskClickPoint.xy) * 4.0, 0.0, 1.0);
        c = mix(c, _HighlightColor.rgb, 0.35 + 0.25 * near + 0.2 * _FaceMaskFlashValue);
    }
#endif
    o_Color = vec4(ApplyFog(c, distance(v_World, _CameraPosition)), 1.0);
}

--- pass ShadowCaster
tags LightMode=ShadowCaster
--- vertex
void main() { gl_Position = ShadowCasterClip(ObjectToWorldPosition(a_Position), ObjectToWorldNormal(a_Normal)); }
--- fragment
void main() { }
