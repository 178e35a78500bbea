// Vertex helpers of the effect shaders: camera-facing particle quads and trail ribbons.
#ifdef VERTEX
// The vertex's world position, spread to face the camera being drawn:
// - a particle quad keeps all four corners at the particle's centre, with its size in uv3.x, its rotation
//   (radians) in uv3.y and its corner in uv0; the corner is spread along the camera's right and up axes;
// - a trail keeps both edges on its centre line, with the direction along the trail in uv2.xyz and the signed
//   half width in uv2.w; the edge is spread across the trail, at right angles to the line of sight.
// A mesh without uv2 and uv3 is drawn where its vertices are.
vec3 EffectWorldPosition()
{
    vec3 world = ObjectToWorldPosition(a_Position);
    float size = a_Uv3.x;
    if (size != 0.0)
    {
        vec3 right = vec3(_ViewMatrix[0][0], _ViewMatrix[1][0], _ViewMatrix[2][0]);
        vec3 up = vec3(_ViewMatrix[0][1], _ViewMatrix[1][1], _ViewMatrix[2][1]);
        vec2 corner = (a_Uv0.xy - 0.5) * size;
        float s = sin(a_Uv3.y), c = cos(a_Uv3.y);
        corner = vec2(c * corner.x - s * corner.y, s * corner.x + c * corner.y);
        world += right * corner.x + up * corner.y;
    }
    vec3 along = a_Uv2.xyz;
    if (dot(along, along) > 1e-12)
    {
        vec3 side = cross(along, _CameraPosition - world);
        float len = length(side);
        if (len > 1e-6) world += side / len * a_Uv2.w;
    }
    return world;
}
#endif
