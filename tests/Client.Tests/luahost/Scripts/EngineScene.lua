-- Builds a small scene through the engine bindings and checks what the engine reports back. Each function
-- returns the checks that failed, joined by "; " (empty when all held).
local E = KestraEngine
local M = {}

local problems
local function check(what, ok, got)
  if not ok then problems[#problems + 1] = what .. " (got " .. tostring(got) .. ")" end
end
local function near(a, b) return math.abs(a - b) < 1e-3 end
local function nearV(v, x, y, z) return near(v.x, x) and near(v.y, y) and near(v.z, z) end
local function report() return table.concat(problems, "; ") end

function M.build(r, g, b)
  problems = {}
  local rig = E.SceneObject.New("Rig")
  local arm = E.SceneObject.New("Arm")
  local cube = E.SceneObject.New("Cube")
  arm.Transform:SetParent(rig.Transform, false)
  cube.Transform.Parent = arm.Transform
  check("parent", cube.Transform.Parent == arm.Transform, cube.Transform.Parent)
  check("children", rig.Transform.ChildCount == 1 and rig.Transform:GetChild(0) == arm.Transform, rig.Transform.ChildCount)
  check("root", cube.Transform.Root == rig.Transform, cube.Transform.Root)
  check("child of", cube.Transform:IsChildOf(rig.Transform) and not rig.Transform:IsChildOf(cube.Transform), false)
  check("one userdata per object", rawequal(cube.Transform.Parent, arm.Transform), cube.Transform.Parent)

  -- World and local terms under a moved and turned parent.
  rig.Transform.Position = Vector3.New(0, 0, 5)
  rig.Transform.EulerAngles = Vector3.New(0, 90, 0)
  arm.Transform.LocalPosition = Vector3.New(1, 0, 0)
  check("child world position", nearV(arm.Transform.Position, 0, 0, 4), arm.Transform.Position)
  check("forward", nearV(rig.Transform.Forward, 1, 0, 0), rig.Transform.Forward)
  check("right", nearV(rig.Transform.Right, 0, 0, -1), rig.Transform.Right)
  check("point to world", nearV(rig.Transform:TransformPoint(Vector3.New(0, 0, 2)), 2, 0, 5), rig.Transform:TransformPoint(Vector3.New(0, 0, 2)))
  check("point to local", nearV(rig.Transform:InverseTransformPoint(Vector3.New(0, 0, 4)), 1, 0, 0), rig.Transform:InverseTransformPoint(Vector3.New(0, 0, 4)))
  check("direction to world", nearV(rig.Transform:TransformDirection(Vector3.New(1, 0, 0)), 0, 0, -1), rig.Transform:TransformDirection(Vector3.New(1, 0, 0)))
  check("direction to local", nearV(rig.Transform:InverseTransformDirection(Vector3.New(1, 0, 0)), 0, 0, 1), rig.Transform:InverseTransformDirection(Vector3.New(1, 0, 0)))
  arm.Transform.Position = Vector3.New(0, 1, 5)
  check("local position after a world move", nearV(arm.Transform.LocalPosition, 0, 1, 0), arm.Transform.LocalPosition)
  arm.Transform.LocalEulerAngles = Vector3.New(0, -90, 0)
  check("world rotation undoing the parent's", nearV(arm.Transform.EulerAngles, 0, 0, 0), arm.Transform.EulerAngles)
  check("local euler angles", nearV(arm.Transform.LocalEulerAngles, 0, 270, 0) or nearV(arm.Transform.LocalEulerAngles, 0, -90, 0), arm.Transform.LocalEulerAngles)
  cube.Transform.Rotation = Quaternion.Euler(0, 45, 0)
  check("world rotation from a quaternion", nearV(cube.Transform.EulerAngles, 0, 45, 0), cube.Transform.EulerAngles)
  check("local rotation under an unturned parent", near(math.abs(Quaternion.Dot(cube.Transform.LocalRotation, Quaternion.Euler(0, 45, 0))), 1), cube.Transform.LocalRotation)
  cube.Transform.Rotation = Quaternion.Identity()
  rig.Transform.LocalScale = Vector3.New(2, 2, 2)
  check("world scale", nearV(cube.Transform.LossyScale, 2, 2, 2), cube.Transform.LossyScale)
  rig.Transform.LocalScale = Vector3.One()
  cube.Transform.Position = Vector3.New(0, 0, 5)
  check("world move under two parents", nearV(cube.Transform.LocalPosition, 0, -1, 0), cube.Transform.LocalPosition)

  -- Moving by steps: translate and rotate in local and world terms, look at with an up vector.
  local mover = E.SceneObject.New("Mover")
  mover.Transform:SetPositionAndRotation(Vector3.New(1, 0, 0), Quaternion.Euler(0, 90, 0))
  mover.Transform:Translate(Vector3.New(0, 0, 2))
  check("translate in local terms", nearV(mover.Transform.Position, 3, 0, 0), mover.Transform.Position)
  mover.Transform:Translate(Vector3.New(0, 0, 2), true)
  check("translate in world terms", nearV(mover.Transform.Position, 3, 0, 2), mover.Transform.Position)
  mover.Transform:Rotate(Vector3.New(0, 90, 0))
  check("rotate", nearV(mover.Transform.Forward, 0, 0, -1), mover.Transform.Forward)
  mover.Transform:LookAt(Vector3.New(3, 5, 2), Vector3.New(0, 0, 1))
  check("look at with an up vector", nearV(mover.Transform.Forward, 0, 1, 0) and nearV(mover.Transform.Up, 0, 0, 1), mover.Transform.Up)
  E.EngineObject.DestroyImmediate(mover)

  -- Names, tags, layers and finding.
  cube.Tag = "Player"
  cube.Layer = 3
  check("tag", cube:CompareTag("Player") and cube.Tag == "Player", cube.Tag)
  check("layer", cube.Layer == 3, cube.Layer)
  check("find by name", E.SceneObject.Find("Cube") == cube, E.SceneObject.Find("Cube"))
  check("find by path", E.SceneObject.Find("Rig/Arm/Cube") == cube, E.SceneObject.Find("Rig/Arm/Cube"))
  check("find from a root", E.SceneObject.Find("/Arm") == nil and E.SceneObject.Find("/Rig/Arm") == arm, E.SceneObject.Find("/Arm"))
  check("find with tag", E.SceneObject.FindWithTag("Player") == cube, E.SceneObject.FindWithTag("Player"))
  check("transform find", rig.Transform:Find("Arm/Cube") == cube.Transform, rig.Transform:Find("Arm/Cube"))
  check("no such path", rig.Transform:Find("Arm/Nothing") == nil, rig.Transform:Find("Arm/Nothing"))

  -- A camera, a light and a cube with a material whose colour the script sets.
  local eye = E.SceneObject.New("Eye")
  eye.Transform:LookAt(cube.Transform.Position)
  local camera = eye:AddComponent(E.Camera)
  camera.ClearFlags = E.CameraClearFlags.SolidColor
  camera.BackgroundColor = Color.New(0, 0, 0, 1)
  camera.FieldOfView = 40
  check("look at", nearV(eye.Transform.Forward, 0, 0, 1), eye.Transform.Forward)
  local viewport = camera:WorldToViewportPoint(cube.Transform.Position)
  check("world to viewport", nearV(viewport, 0.5, 0.5, 5), viewport)
  local ray = camera:ViewportPointToRay(Vector3.New(0.5, 0.5, 0))
  check("viewport ray", nearV(ray.direction, 0, 0, 1), ray.direction)
  check("added component's class", lualink.isa(camera, E.Camera) and lualink.isa(camera, E.Behaviour) and lualink.isa(camera, E.Component), camera)
  check("component by type", rawequal(eye:GetComponent(E.Camera), camera), eye:GetComponent(E.Camera))
  check("component by base type", eye:GetComponent(E.Behaviour) == camera, eye:GetComponent(E.Behaviour))
  check("component's object and transform", camera.SceneObject == eye and camera.Transform == eye.Transform, camera.SceneObject)
  check("component's name is its object's", camera.Name == "Eye", camera.Name)
  camera.Enabled = false
  check("behaviour disabled", not camera.Enabled and not camera.IsActiveAndEnabled, camera.Enabled)
  camera.Enabled = true
  check("behaviour enabled", camera.IsActiveAndEnabled, camera.IsActiveAndEnabled)

  local lamp = E.SceneObject.New("Lamp")
  local light = lamp:AddComponent(E.Light)
  light.Type = E.LightType.Directional
  light.Intensity = 1.25
  light.Color = Color.New(1, 0.9, 0.8, 1)
  lamp.Transform.EulerAngles = Vector3.New(50, 30, 0)
  check("light", light.Type == E.LightType.Directional and near(light.Intensity, 1.25) and near(light.Color.g, 0.9), light.Type)
  check("light direction is its forward", nearV(light.Direction, lamp.Transform.Forward.x, lamp.Transform.Forward.y, lamp.Transform.Forward.z), light.Direction)

  cube:AddComponent(E.MeshFilter).SharedMesh = E.PrimitiveMeshes.Get(E.PrimitiveType.Cube)
  local renderer = cube:AddComponent(E.MeshRenderer)
  local material = E.Material.New(E.Shader.Find("Engine/Unlit"))
  material.Name = "script colour"
  material.Color = Color.New(r, g, b, 1)
  renderer.SharedMaterial = material
  check("material colour", near(renderer.SharedMaterial.Color.r, r) and near(material.Color.g, g) and near(material.Color.b, b), material.Color)
  check("renderer by its base type", cube:GetComponent(E.Renderer) == renderer, cube:GetComponent(E.Renderer))
  check("mesh", cube:GetComponent(E.MeshFilter).SharedMesh.VertexCount == 24, cube:GetComponent(E.MeshFilter).SharedMesh.VertexCount)
  check("components in order", cube:GetComponents(E.Component).Length == 3 and cube:GetComponents(E.Component)[2] == renderer, cube:GetComponents(E.Component).Length)
  check("components in children", rig:GetComponentsInChildren(E.Renderer).Length == 1 and rig:GetComponentInChildren(E.MeshRenderer) == renderer, rig:GetComponentInChildren(E.MeshRenderer))
  check("component in parent", renderer:GetComponentInParent(E.Transform) == cube.Transform, renderer:GetComponentInParent(E.Transform))

  -- Adding and removing by type; types that are no component are refused.
  local extra = cube:AddComponent(E.Light)
  check("second component", cube:GetComponent(E.Light) == extra, cube:GetComponent(E.Light))
  check("remove by type", cube:RemoveComponent(E.Light) and lualink.isnull(extra) and cube:GetComponent(E.Light) == nil, cube:GetComponent(E.Light))
  check("remove a missing type", cube:RemoveComponent(E.Light) == false, true)
  local ok, err = pcall(cube.GetComponent, cube, {})
  check("a plain table is no type", not ok and err:find("bad argument #1 to 'SceneObject:GetComponent' (class expected, got table)", 1, true), err)
  ok, err = pcall(cube.AddComponent, cube, E.Material)
  check("a class that is no component", not ok and err:find("Material is not a component type", 1, true), err)

  -- Active state, copies, keeping across loads, destroying.
  local doomed = E.SceneObject.New("Doomed")
  doomed.Transform.Parent = rig.Transform
  doomed:SetActive(false)
  check("inactive", not doomed.ActiveSelf and not doomed.ActiveInHierarchy and E.SceneObject.Find("Rig/Doomed") == nil, doomed.ActiveSelf)
  doomed:SetActive(true)
  check("active again", doomed.ActiveInHierarchy and E.SceneObject.Find("Rig/Doomed") == doomed, doomed.ActiveInHierarchy)
  rig:SetActive(false)
  check("inactive parent", doomed.ActiveSelf and not doomed.ActiveInHierarchy and not renderer.IsActiveAndEnabled, doomed.ActiveInHierarchy)
  rig:SetActive(true)
  local copy = E.EngineObject.Instantiate(cube)
  check("copy", copy ~= cube and lualink.isa(copy, E.SceneObject) and copy:GetComponent(E.MeshRenderer) ~= renderer
    and copy:GetComponent(E.MeshRenderer).SharedMaterial == material, copy)
  E.EngineObject.DestroyImmediate(copy)
  check("destroyed now", lualink.isnull(copy), copy)
  local keeper = E.SceneObject.New("Keeper")
  E.EngineObject.DontDestroyOnLoad(keeper)
  check("kept across loads", keeper.Scene.Name == "DontDestroyOnLoad", keeper.Scene)
  E.EngineObject.Destroy(doomed)
  check("destroy waits for the frame's end", not lualink.isnull(doomed) and doomed.IsDestroyPending, doomed.IsDestroyPending)
  M.doomed = doomed
  return report()
end

function M.afterFrame()
  problems = {}
  check("destroyed at the frame's end", lualink.isnull(M.doomed), M.doomed)
  check("gone from its parent", E.SceneObject.Find("Rig").Transform.ChildCount == 1, E.SceneObject.Find("Rig").Transform.ChildCount)
  local ok, err = pcall(function() return M.doomed.Name end)
  check("a destroyed object refuses use", not ok and (err:find("destroyed", 1, true) or err:find("used after release", 1, true)), err)
  return report()
end

return M
