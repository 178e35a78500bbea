shader Hidden/VegetationCollider
queue Geometry
// Stamps collider shapes into the interaction map from above: r, g the push direction (away from the shape's
// centre on x and z), b the push strength 1, a the shape's trail duration (0: the default fade).


--- common
uniform vec4 _InteractionZoneSize;
uniform vec4 _InteractionZonePosition;
uniform sampler2D _InteractionData;
uniform vec4 _Offset;

--- pass Stamp
ztest always
zwrite off
cull off
--- vertex
#ifdef INSTANCING_ON
uniform float _TrailDuration[1023];
#else
uniform float _TrailDuration;
#endif
out vec3 v_World;
flat out vec3 v_Centre;
flat out float v_Trail;
void main()
{
    v_World = ObjectToWorldPosition(a_Position);
    v_Centre = OBJECT_TO_WORLD[3].xyz;
#ifdef INSTANCING_ON
    v_Trail = _TrailDuration[min(gl_InstanceID, 1022)];
#else
    v_Trail = _TrailDuration;
#endif
    gl_Position = WorldToClip(v_World);
}
--- fragment
in vec3 v_World;
flat in vec3 v_Centre;
flat in float v_Trail;
out vec4 o_Color;
void main()
{
    vec2 away = v_World.xz - v_Centre.xz;
    float d = length(away);
    vec2 dir = d > 1e-4 ? away / d : vec2(0.0);
    o_Color = vec4(dir, 1.0, max(v_Trail, 0.0));
}
