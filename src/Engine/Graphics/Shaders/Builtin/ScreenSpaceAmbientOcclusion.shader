shader Hidden/Engine/ScreenSpaceAmbientOcclusion
property _SSAOParams vector 1 0.35 12 0
property _SSAOTexelSize vector 1 1 1 1

--- common
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _CameraNormalsTexture;
uniform mat4 _SSAOProjection;
uniform mat4 _SSAOInverseProjection;
// x: intensity, y: world radius, z: sample count
uniform vec4 _SSAOParams;
// xy: 1 / size of the occlusion texture, zw: its size
uniform vec4 _SSAOTexelSize;

#ifdef VERTEX
out vec2 v_Uv;
void FullscreenTriangle()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
#endif

// View-space position of the depth at uv (view space looks along +Z).
vec3 ViewPosition(vec2 uv)
{
    float d = texture(_CameraDepthTexture, uv).r;
    vec4 p = _SSAOInverseProjection * vec4(uv * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    return p.xyz / p.w;
}

// Depth-aware separable blur of the occlusion along one texel axis.
float BlurOcclusion(sampler2D occlusion, vec2 uv, vec2 axis)
{
    float centreZ = ViewPosition(uv).z;
    float sum = 0.0;
    float total = 0.0;
    for (int i = -2; i <= 2; i++)
    {
        vec2 tap = uv + axis * float(i);
        float z = ViewPosition(tap).z;
        float w = exp(-float(i * i) * 0.25) * exp(-abs(z - centreZ) * 8.0 / max(centreZ, 1e-3));
        sum += texture(occlusion, tap).r * w;
        total += w;
    }
    return sum / max(total, 1e-4);
}

--- pass Occlusion
zwrite off
ztest always
cull off
--- vertex
void main() { FullscreenTriangle(); }
--- fragment
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    float depth = texture(_CameraDepthTexture, v_Uv).r;
    if (depth >= 0.99999) { o_Color = vec4(1.0); return; }
    vec3 pos = ViewPosition(v_Uv);
    vec3 n = normalize(texture(_CameraNormalsTexture, v_Uv).xyz * 2.0 - 1.0);
    vec3 helper = abs(n.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
    vec3 t = normalize(cross(helper, n));
    vec3 b = cross(n, t);
    float radius = _SSAOParams.y;
    int count = int(_SSAOParams.z);
    // Interleaved gradient noise turns the sample spiral per pixel; the blur removes the pattern.
    float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    float occlusion = 0.0;
    for (int i = 0; i < count; i++)
    {
        float u = (float(i) + 0.5) / float(count);
        float phi = float(i) * 2.3999632 + noise * 6.2831853;
        float r = sqrt(u);
        vec3 dir = t * (cos(phi) * r) + b * (sin(phi) * r) + n * sqrt(1.0 - u);
        float scale = mix(0.2, 1.0, fract(u + noise));
        vec3 p = pos + dir * (radius * scale * scale);
        vec4 clip = _SSAOProjection * vec4(p, 1.0);
        vec2 suv = clip.xy / clip.w * 0.5 + 0.5;
        if (any(lessThan(suv, vec2(0.0))) || any(greaterThan(suv, vec2(1.0)))) continue;
        float sceneZ = ViewPosition(suv).z;
        float range = smoothstep(0.0, 1.0, radius / max(abs(pos.z - sceneZ), 1e-4));
        occlusion += (sceneZ <= p.z - 0.02 * radius ? 1.0 : 0.0) * range;
    }
    float ao = clamp(1.0 - _SSAOParams.x * occlusion / float(max(count, 1)), 0.0, 1.0);
    o_Color = vec4(ao, ao, ao, 1.0);
}

--- pass BlurAcross
zwrite off
ztest always
cull off
--- vertex
void main() { FullscreenTriangle(); }
--- fragment
uniform sampler2D _SSAO_OcclusionTexture1;
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    float ao = BlurOcclusion(_SSAO_OcclusionTexture1, v_Uv, vec2(_SSAOTexelSize.x, 0.0));
    o_Color = vec4(ao, ao, ao, 1.0);
}

--- pass BlurDown
zwrite off
ztest always
cull off
--- vertex
void main() { FullscreenTriangle(); }
--- fragment
uniform sampler2D _SSAO_OcclusionTexture2;
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    float ao = BlurOcclusion(_SSAO_OcclusionTexture2, v_Uv, vec2(0.0, _SSAOTexelSize.y));
    o_Color = vec4(ao, ao, ao, 1.0);
}
