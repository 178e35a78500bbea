-- The follow-camera demo on the streamed level: F switches it on and off (GAME_CAMERA_DEMO=1 starts with it).
-- While it runs the walker goes round its loop (WASD or the arrow keys lead it instead), the follow camera orbits
-- it (a drag with the left mouse turns the orbit, the wheel zooms, the ring of walls pulls the camera in), and P
-- captures one frame through the capture camera's CameraScreenshot onto the photo in the corner.
local E = KestraEngine
local M = {}

local root, walker, camera, capture, shooter, photo, photoMaterial, texture
local titleCamera
local on, angle = false, 0
local centre, radius

local function switch()
  on = not on
  if on then
    titleCamera = E.Camera.Main
    if titleCamera ~= nil then
      titleCamera.SceneObject.Tag = "Untagged"
      titleCamera.Enabled = false
    end
    root:SetActive(true)
  else
    root:SetActive(false)
    if titleCamera ~= nil then
      titleCamera.SceneObject.Tag = "MainCamera"
      titleCamera.Enabled = true
    end
  end
  E.Input.LeftMouseAsTouch = on
  print("Cameras: follow demo " .. (on and "on" or "off"))
end

local function shoot()
  texture = texture or E.RenderTexture.New(320, 180, 24)
  capture.Enabled = true
  shooter:StartShoot(texture, function(shot)
    capture.Enabled = false
    photoMaterial.MainTexture = shot
    photo:SetActive(true)
    print(string.format("Cameras: captured a %dx%d frame", shot.Width, shot.Height))
  end)
end

local function walk(deltaTime)
  local h, v = E.Input.GetAxis("Horizontal"), E.Input.GetAxis("Vertical")
  local t = walker.Transform
  if h ~= 0 or v ~= 0 then
    local yaw = math.rad(camera.Transform.EulerAngles.y)
    local forward, right = Vector3.New(math.sin(yaw), 0, math.cos(yaw)), Vector3.New(math.cos(yaw), 0, -math.sin(yaw))
    t.Position = t.Position + (forward * v + right * h) * (6 * deltaTime)
    return
  end
  angle = angle + deltaTime * 12
  local r = math.rad(angle)
  t.Position = Vector3.New(centre.x - math.sin(r) * radius, 1, centre.z - math.cos(r) * radius)
end

function M.start()
  local holder = E.SceneObject.Find("CameraDemo")
  if holder == nil then return end
  root = holder.Transform:Find("Rig").SceneObject
  walker = root.Transform:Find("Walker").SceneObject
  local eye = root.Transform:Find("Follow Camera")
  camera = eye:GetComponent(E.Camera)
  local captureObject = eye:Find("Capture Camera")
  capture = captureObject:GetComponent(E.Camera)
  shooter = captureObject:GetComponent(CameraScreenshot)
  photo = eye:Find("Photo").SceneObject
  photoMaterial = photo:GetComponent(E.MeshRenderer).SharedMaterial
  local p = walker.Transform.Position
  radius = 20
  centre = Vector3.New(p.x, 0, p.z + radius)
  print("Cameras: F follows a walker round the streamed level, P captures a frame")
  if os.getenv("GAME_CAMERA_DEMO") == "1" then switch() end
end

function M.update(deltaTime)
  if root == nil then return end
  if E.Input.GetKeyDown(E.KeyCode.F) then switch() end
  if not on then return end
  walk(deltaTime)
  if E.Input.GetKeyDown(E.KeyCode.P) then shoot() end
end

return M
