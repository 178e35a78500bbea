shader Custom/ObjectFrozenEffect
queue Geometry
tags RenderType=Opaque
property _Color color 0.75 0.9 1 1
property _Cube texture black
property _Reflection float 1
property _RimColor color 1 1 1 1
property _RimPower float 4

--- common
uniform vec4 _Color;
uniform samplerCube _Cube;
uniform float _Reflection;
uniform vec4 _RimColor;
uniform float _RimPower;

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
    // The surroundings mirrored in an icy surface, whitened towards the silhouette.
    vec3 n = normalize(v_Normal);
    vec3 toEye = normalize(_CameraPosition - v_World);
    vec3 seen = texture(_Cube, reflect(-toEye, n)).rgb;
    vec3 c = mix(_Color.rgb, seen, clamp(_Reflection, 0.0, 1.0));
    float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), max(_RimPower, 0.01));
    o_Color = vec4(mix(c, _RimColor.rgb, rim * _RimColor.a), 1.0);
}

--- pass ShadowCaster
tags LightMode=ShadowCaster
cull back
--- vertex
#include "Shadows.glsl"
void main() { gl_Position = ShadowCasterClip(ObjectToWorldPosition(a_Position), ObjectToWorldNormal(a_Normal)); }
--- fragment
void main() { }
