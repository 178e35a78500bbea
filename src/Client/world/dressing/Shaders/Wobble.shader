shader Custom/Wobble
queue Geometry
tags RenderType=Opaque
property _Color color 0.9 0.35 0.15 1
property _TopColor color 1 0.8 0.5 1
property _FillAmount float 0
property _Amp float 0
property _WobbleX float 0
property _WobbleZ float 0

--- common
uniform vec4 _Color;
uniform vec4 _TopColor;
uniform float _FillAmount;
uniform float _Amp;
uniform float _WobbleX;
uniform float _WobbleZ;

--- pass Forward
tags LightMode=Forward
cull off
--- vertex
out vec3 v_Offset;
void main()
{
    vec3 world = ObjectToWorldPosition(a_Position);
    v_Offset = world - ObjectToWorldPosition(vec3(0.0));
    gl_Position = WorldToClip(world);
}
--- fragment
in vec3 v_Offset;
out vec4 o_Color;
void main()
{
    // A liquid whose surface tilts with the wobble and ripples with the amplitude; above it the vessel is empty.
    float ripple = _Amp * 0.02 * sin(v_Offset.x * 12.0 + v_Offset.z * 9.0);
    float surface = _FillAmount + v_Offset.x * _WobbleX * 20.0 + v_Offset.z * _WobbleZ * 20.0 + ripple;
    float depth = surface - v_Offset.y;
    if (depth < 0.0) discard;
    o_Color = vec4(depth < 0.03 ? _TopColor.rgb : _Color.rgb, 1.0);
}
