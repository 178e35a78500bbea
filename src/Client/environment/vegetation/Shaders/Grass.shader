shader Vegetation/Grass
queue Geometry
tags RenderType=Opaque
keywords _Compute_ON QUALITY_MID QUALITY_HIGH _INTERACTION_ON _INTERACTION_OFF _TerrainMap_On MAIN_LIGHT_SHADOWS FOG_LINEAR FOG_EXP FOG_EXP2
property _Color color 0.2 0.45 0.12 1
property _Color3 color 0.55 0.8 0.3 1
property _TerrainMap texture white
property _TerrainUV vector 0 0 1 0
property _BendStrength float 1
property _WindStrength float 0.15

--- common
#include "Fog.glsl"
#include "Shadows.glsl"
// Base colour at the root, _Color3 at the tip; with _TerrainMap_On the root takes the terrain's colour under it.
uniform vec4 _Color;
uniform vec4 _Color3;
uniform sampler2D _TerrainMap;
// xy: the map's minimum world x/z, z: its side in world units
uniform vec4 _TerrainUV;
uniform float _BendStrength;
uniform float _WindStrength;
// (direction x, speed, direction z, strength)
uniform vec4 _GlobalWind;
// The player's position (QUALITY_HIGH pushes the blades away from it).
uniform vec4 _obstacle;
// The interaction map: r, g the push direction on x and z, b the push strength; it covers the zone box.
uniform sampler2D _InteractionData;
uniform vec4 _InteractionZonePosition;
uniform vec4 _InteractionZoneSize;
uniform float _InteractionConstantFade;
uniform float g_TrailPopupSpeed;

--- pass Forward
tags LightMode=Forward
cull off
--- vertex
#ifdef _Compute_ON
// The transforms of the instances that survived the culling kernel, one per instance.
layout(std430) readonly buffer visibleList { mat4 visibleMatrices[]; };
#define GRASS_TO_WORLD visibleMatrices[gl_InstanceID]
#else
#define GRASS_TO_WORLD OBJECT_TO_WORLD
#endif
out vec3 v_World;
out float v_Height;
void main()
{
    mat4 toWorld = GRASS_TO_WORLD;
    vec3 root = toWorld[3].xyz;
    vec3 world = (toWorld * vec4(a_Position, 1.0)).xyz;
    // Bending grows with the square of the height above the blade's root.
    float h = clamp(a_Position.y, 0.0, 1.0);
    float bend = h * h;
    vec2 push = vec2(0.0);
    push += _GlobalWind.xz * _GlobalWind.w * _WindStrength * (0.6 + 0.4 * sin(_Time.y * (1.0 + _GlobalWind.y) + root.x * 0.7 + root.z * 0.3));
#if defined(_INTERACTION_ON)
    vec2 zoneMin = _InteractionZonePosition.xz - _InteractionZoneSize.xz * 0.5;
    vec2 uv = (root.xz - zoneMin) / max(_InteractionZoneSize.xz, vec2(1e-4));
    if (all(greaterThanEqual(uv, vec2(0.0))) && all(lessThanEqual(uv, vec2(1.0))))
    {
        vec4 m = textureLod(_InteractionData, uv, 0.0);
        float strength = pow(clamp(m.b, 0.0, 1.0), max(g_TrailPopupSpeed, 1e-3));
        push += m.rg * strength * _BendStrength;
    }
#endif
#ifdef QUALITY_HIGH
    vec2 away = root.xz - _obstacle.xz;
    float d = length(away);
    if (d > 1e-4) push += away / d * clamp(1.0 - d / 1.5, 0.0, 1.0) * _BendStrength;
#endif
    float amount = min(length(push), 1.2);
    vec2 dir = amount > 0.0 ? normalize(push) : vec2(0.0);
    // Blades bend in proportion to their own height (the y axis of the instance's transform).
    float tall = length(toWorld[1].xyz);
    world.xz += dir * amount * bend * tall;
    world.y -= amount * amount * bend * 0.4 * tall;
    v_World = world;
    v_Height = h;
    gl_Position = WorldToClip(world);
}
--- fragment
in vec3 v_World;
in float v_Height;
out vec4 o_Color;
void main()
{
    vec3 root = _Color.rgb;
#ifdef _TerrainMap_On
    root = texture(_TerrainMap, (v_World.xz - _TerrainUV.xy) / max(_TerrainUV.z, 1e-4)).rgb;
#endif
    vec3 c = mix(root, _Color3.rgb, v_Height);
    // Blades take the main light's shadows (half as bright where shadowed).
    c *= mix(0.5, 1.0, MainLightShadow(v_World, vec3(0.0, 1.0, 0.0)));
    o_Color = vec4(ApplyFog(c, distance(v_World, _CameraPosition)), 1.0);
}
