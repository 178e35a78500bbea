shader Effects/Ghost
queue Transparent
tags RenderType=Transparent
property _Color color 0.4 0.7 1 1
property _RimColor color 1 1 1 1
property _RimPower float 2
property _Opacity float 1

--- common
uniform vec4 _Color;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform float _Opacity;

--- pass Forward
tags LightMode=Forward
blend SrcAlpha OneMinusSrcAlpha
zwrite off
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
    // A flat tint brightened towards the silhouette, the whole afterimage faded by its opacity.
    vec3 toEye = normalize(_CameraPosition - v_World);
    float rim = pow(1.0 - clamp(abs(dot(normalize(v_Normal), toEye)), 0.0, 1.0), max(_RimPower, 0.01));
    vec3 c = mix(_Color.rgb, _RimColor.rgb, rim);
    o_Color = vec4(c, _Color.a * clamp(_Opacity, 0.0, 1.0));
}
