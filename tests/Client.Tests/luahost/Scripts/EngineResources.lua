-- Materials, shaders, textures, meshes and the math helpers through the engine bindings. Returns the checks
-- that failed, joined by "; " (empty when all held), and leaves the material it made in `scriptMaterial`.
local E = KestraEngine
local problems = {}
local function check(what, ok, got)
  if not ok then problems[#problems + 1] = what .. " (got " .. tostring(got) .. ")" end
end
local function near(a, b) return math.abs(a - b) < 1e-4 end

-- Shaders: find, property ids, global keywords and properties.
local lit = E.Shader.Find("Engine/Lit")
check("find", lit ~= nil and lit.Name == "Engine/Lit" and lit.IsSupported and E.Shader.Find("Engine/Nothing") == nil, lit)
check("same shader object", rawequal(E.Shader.Find("Engine/Lit"), lit), E.Shader.Find("Engine/Lit"))
local glossId = E.Shader.PropertyToID("_Glossiness")
check("property ids", glossId == E.Shader.PropertyToID("_Glossiness") and E.Shader.IDToPropertyName(glossId) == "_Glossiness", glossId)
check("shader properties", lit:HasProperty("_Glossiness") and not lit:HasProperty("_Nothing"), false)
E.Shader.EnableKeyword("FOG_LINEAR")
check("global keyword on", E.Shader.IsKeywordEnabled("FOG_LINEAR"), false)
E.Shader.DisableKeyword("FOG_LINEAR")
check("global keyword off", not E.Shader.IsKeywordEnabled("FOG_LINEAR"), true)
E.Shader.SetGlobalFloat("_ScriptWind", 2.5)
E.Shader.SetGlobalColor("_ScriptTint", Color.New(0, 1, 0, 1))
check("global float", E.Shader.GetGlobalFloat("_ScriptWind") == 2.5, E.Shader.GetGlobalFloat("_ScriptWind"))
check("global colour", E.Shader.GetGlobalColor(E.Shader.PropertyToID("_ScriptTint")).g == 1, E.Shader.GetGlobalColor(E.Shader.PropertyToID("_ScriptTint")))

-- Materials: colour, floats (by name and by id, with the shader's default), textures, keywords.
local m = E.Material.New(lit)
check("shader default", near(m:GetFloat("_Glossiness"), 0.3), m:GetFloat("_Glossiness"))
m:SetFloat("_Glossiness", 0.8)
check("float by name", near(m:GetFloat("_Glossiness"), 0.8), m:GetFloat("_Glossiness"))
m:SetFloat(glossId, 0.25)
check("float by id", near(m:GetFloat("_Glossiness"), 0.25), m:GetFloat("_Glossiness"))
m:SetColor("_Color", Color.New(0.1, 0.2, 0.3, 1))
check("colour", near(m.Color.b, 0.3) and near(m:GetColor("_Color").g, 0.2), m.Color)
m:EnableKeyword("_NORMALMAP")
check("keyword on", m:IsKeywordEnabled("_NORMALMAP") and m.ShaderKeywords.Length == 1 and m.ShaderKeywords[0] == "_NORMALMAP", m.ShaderKeywords.Length)
m:SetKeyword("_NORMALMAP", false)
check("keyword off", not m:IsKeywordEnabled("_NORMALMAP") and m.ShaderKeywords.Length == 0, m.ShaderKeywords.Length)
local copy = E.Material.New(m)
check("copied material", near(copy:GetFloat("_Glossiness"), 0.25) and copy.Shader == lit and copy ~= m, copy)

-- Textures.
local tex = E.Texture2D.New(4, 2)
tex:SetPixel(1, 0, Color.New(1, 0, 0, 1))
tex:Apply()
check("texture size", tex.Width == 4 and tex.Height == 2 and tex.Format == E.TextureFormat.RGBA32, tex)
check("pixels", near(tex:GetPixel(1, 0).r, 1) and tex:GetPixel(0, 0).r == 0, tex:GetPixel(1, 0))
check("all pixels", tex:GetPixels().Length == 8, tex:GetPixels().Length)
tex.FilterMode = E.FilterMode.Point
tex.WrapMode = "Clamp"
check("sampling", tex.FilterMode == E.FilterMode.Point and tex.WrapModeV == E.TextureWrapMode.Clamp, tex.WrapModeV)
m.MainTexture = tex
check("material texture", rawequal(m:GetTexture("_MainTex"), tex) and lualink.isa(m.MainTexture, E.Texture), m.MainTexture)
local rt = E.RenderTexture.New(32, 16, 0, E.RenderTextureFormat.RGBA8)
check("render texture", rt.Width == 32 and rt.Height == 16 and rt.DepthBits == 0 and rt.Format == E.RenderTextureFormat.RGBA8
  and lualink.isa(rt, E.Texture) and not rt.IsCreated, rt)
rt:Dispose()
check("render texture disposed", rt.IsDisposed, rt.IsDisposed)

-- Meshes.
local mesh = E.Mesh.New("script triangle")
mesh.Vertices = { Vector3.New(0, 0, 0), Vector3.New(2, 0, 0), Vector3.New(0, 4, 0) }
mesh.Triangles = { 0, 1, 2 }
mesh:RecalculateBounds()
mesh:RecalculateNormals()
check("mesh", mesh.VertexCount == 3 and mesh.Triangles.Length == 3 and mesh.Triangles[2] == 2, mesh.VertexCount)
check("mesh bounds", mesh.Bounds.center == Vector3.New(1, 2, 0) and mesh.Bounds.extents == Vector3.New(1, 2, 0), mesh.Bounds)
check("mesh normals", mesh.Normals[0] == Vector3.New(0, 0, 1) or mesh.Normals[0] == Vector3.New(0, 0, -1), mesh.Normals[0])
check("primitives", E.PrimitiveMeshes.Create(E.PrimitiveType.Quad).VertexCount == 4
  and rawequal(E.PrimitiveMeshes.Get("Cube"), E.PrimitiveMeshes.Get(E.PrimitiveType.Cube)), E.PrimitiveMeshes.Create(E.PrimitiveType.Quad))

-- Math helpers and layers.
check("lerp", near(E.MathEx.Lerp(0, 10, 0.25), 2.5) and near(E.MathEx.InverseLerp(0, 10, 5), 0.5) and near(E.MathEx.Lerp(0, 10, 2), 10), E.MathEx.Lerp(0, 10, 0.25))
local q = E.MathEx.FromEulerDegrees(Vector3.New(0, 90, 0))
check("euler", near(math.abs(Quaternion.Dot(q, Quaternion.Euler(0, 90, 0))), 1) and near(E.MathEx.ToEulerDegrees(q).y, 90), q)
check("constants", near(E.MathEx.Deg2Rad * E.MathEx.Rad2Deg, 1), E.MathEx.Deg2Rad)
E.Layers.SetName(9, "Pickups")
check("layers", E.Layers.NameToLayer("Pickups") == 9 and E.Layers.LayerToName(9) == "Pickups" and E.Layers.NameToLayer("Default") == 0, E.Layers.NameToLayer("Pickups"))

scriptMaterial = m
return table.concat(problems, "; ")
