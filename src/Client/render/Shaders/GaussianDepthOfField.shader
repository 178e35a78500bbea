shader Hidden/PostProcessing/GaussianDepthOfField
property _SourceTex texture black
property _SourceTex_TexelSize vector 1 1 1 1
property _CameraDepthTexture texture white
property _FullCoCTexture texture black
property _DofTexture texture black
property _CoCParams vector 10 30 1 0

--- common
uniform sampler2D _SourceTex;
uniform vec4 _SourceTex_TexelSize;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _FullCoCTexture;
uniform sampler2D _DofTexture;
// x: start, y: end, z: maximum radius, w: 1 for high-quality sampling
uniform vec4 _CoCParams;

// Distance along the view axis of a depth-texture value under the camera's perspective projection.
float LinearEyeDepth(float d)
{
    float n = _ProjectionParams.y, f = _ProjectionParams.z;
    return 2.0 * n * f / (f + n - (d * 2.0 - 1.0) * (f - n));
}

const float kWeights[5] = float[5](0.22702703, 0.19459459, 0.12162162, 0.05405405, 0.01621622);

// Nine taps along a direction, spread by the pixel's circle of confusion; samples weigh by their own circle so sharp pixels do not bleed.
vec4 Blur(vec2 uv, vec2 direction)
{
    vec4 center = texture(_SourceTex, uv);
    vec2 stepUv = direction * _SourceTex_TexelSize.xy * _CoCParams.z * center.a * (_CoCParams.w > 0.5 ? 1.5 : 2.0);
    vec3 sum = center.rgb * kWeights[0];
    float total = kWeights[0];
    for (int i = 1; i < 5; i++)
    {
        vec4 a = texture(_SourceTex, uv + stepUv * float(i));
        vec4 b = texture(_SourceTex, uv - stepUv * float(i));
        float wa = kWeights[i] * a.a, wb = kWeights[i] * b.a;
        sum += a.rgb * wa + b.rgb * wb;
        total += wa + wb;
    }
    return vec4(sum / total, center.a);
}

--- pass CoC
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    float depth = LinearEyeDepth(texture(_CameraDepthTexture, v_Uv).r);
    o_Color = vec4(clamp((depth - _CoCParams.x) / (_CoCParams.y - _CoCParams.x), 0.0, 1.0), 0.0, 0.0, 1.0);
}

--- pass Prefilter
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    o_Color = vec4(texture(_SourceTex, v_Uv).rgb, texture(_FullCoCTexture, v_Uv).r);
}

--- pass BlurHorizontal
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
in vec2 v_Uv;
out vec4 o_Color;
void main() { o_Color = Blur(v_Uv, vec2(1.0, 0.0)); }

--- pass BlurVertical
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
in vec2 v_Uv;
out vec4 o_Color;
void main() { o_Color = Blur(v_Uv, vec2(0.0, 1.0)); }

--- pass Composite
zwrite off
ztest always
cull off
--- vertex
out vec2 v_Uv;
void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
    v_Uv = p;
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
--- fragment
in vec2 v_Uv;
out vec4 o_Color;
void main()
{
    vec4 sharp = texture(_SourceTex, v_Uv);
    float coc = texture(_FullCoCTexture, v_Uv).r;
    vec3 blurred = texture(_DofTexture, v_Uv).rgb;
    o_Color = vec4(mix(sharp.rgb, blurred, smoothstep(0.0, 1.0, coc)), sharp.a);
}
