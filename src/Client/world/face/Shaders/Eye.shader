shader Client/Eye
// A character's eye: the white of the eye with the iris texture "_IrisTex" over it, tinted by "_CausticColor".
queue Geometry
tags RenderType=Opaque
property _Color color 1 1 1 1
property _IrisTex texture black
property _CausticColor color 1 1 1 1

--- common
uniform vec4 _Color;
uniform sampler2D _IrisTex;
uniform vec4 _CausticColor;

--- pass Forward
tags LightMode=Forward
--- vertex
out vec2 v_Uv;
void main()
{
    v_Uv = a_Uv0.xy;
    gl_Position = WorldToClip(ObjectToWorldPosition(a_Position));
}
--- fragment
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    vec4 iris = texture(_IrisTex, v_Uv);
    o_Color = vec4(mix(_Color.rgb, iris.rgb * _CausticColor.rgb, iris.a), 1.0);
}
