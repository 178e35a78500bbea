-- Game entry. After Main.lua has run the host fetches the hooks below and calls Main once; from then on
-- the per-frame driver runs the listeners of UpdateBeat, LateUpdateBeat and FixedUpdateBeat, and the host
-- relays engine events to the hooks.
local frames, elapsed, fixedSteps, reported = 0, 0, 0, 0
local E = KestraEngine
local vegetation = require("demo.vegetation")
local Profiler = E.Profiler
local updateSample = Profiler.NameId("Main.UpdateBeat")
local streaming = require("demo.streaming")
local cameras = require("demo.cameras")
local artreview = require("demo.artreview")
local beacon, beaconHeight, beaconMaterial = nil, 2.6, nil

-- A gold beacon over the orb, made and moved by the scripts through the engine bindings.
local function placeBeacon()
  local orb = E.SceneObject.Find("Orb")
  if orb == nil then return end
  beacon = E.SceneObject.New("Beacon")
  beacon.Transform.Position = orb.Transform.Position + Vector3.New(0, beaconHeight - orb.Transform.Position.y, 0)
  beacon.Transform.LocalScale = Vector3.New(0.55, 0.55, 0.55)
  beacon.Transform.EulerAngles = Vector3.New(35, 0, 45)
  beacon:AddComponent(E.MeshFilter).SharedMesh = E.PrimitiveMeshes.Get(E.PrimitiveType.Cube)
  local gold = E.Material.New(E.Shader.Find("Engine/Lit"))
  gold.Name = "Beacon gold"
  gold.Color = Color.New(0.95, 0.75, 0.18, 1)
  gold:SetFloat("_Glossiness", 0.7)
  beacon:AddComponent(E.MeshRenderer).SharedMaterial = gold
  beaconMaterial = gold
  print(string.format("Main: the scripts placed a beacon at %s over the %s", tostring(beacon.Transform.Position), orb.Name))
  print(string.format("Main: the script library reads %s at %.2f, %.2f, %.2f", LuaUtils.FindGameObjectPath(beacon), LuaUtils.GetObjPos(beacon)))
  -- The beacon looks down with a physics ray: the orb carries a sphere collider.
  orb:AddComponent(E.SphereCollider)
  local hits = E.Physics.RaycastAll(Ray.New(beacon.Transform.Position, Vector3.New(0, -1, 0)), 50, -1, E.QueryTriggerInteraction.UseGlobal)
  if #hits > 0 then
    print(string.format("Main: the beacon's ray meets the %s %.2f below it", hits[0].collider.SceneObject.Name, hits[0].distance))
  end
  -- The script library answers the same question as a height: the highest surface under the beacon.
  local p = beacon.Transform.Position
  print(string.format("Main: the script library finds the ground under the beacon at a height of %.2f", LuaUtils.GetSurface(p.x, p.z)))
end

-- The title screen: the game's name and three buttons, built with the UI core. "Log in" logs in through the
-- platform facade (on a desktop its stand-in account SDK answers) and shows the relayed result; "Restart" asks
-- for the soft game restart (everything is torn down and the start scene loads again); "Show a start-up error"
-- opens the start-up error dialog the way a failing start would.
local function uiChild(parent, name, anchor, position, size)
  local object = E.SceneObject.New(name)
  object.Transform:SetParent(parent.Transform, false)
  local rect = object:AddComponent(E.RectTransform)
  rect.AnchorMin, rect.AnchorMax = anchor, anchor
  rect.AnchoredPosition, rect.SizeDelta = position, size
  return object
end

local function label(parent, value, size, color)
  local object = uiChild(parent, "Text", Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(0, 0))
  local rect = object:GetComponent(E.RectTransform)
  rect.AnchorMin, rect.AnchorMax = Vector2.New(0, 0), Vector2.New(1, 1)
  local text = object:AddComponent(E.Text)
  text.FontSize = size
  text.Alignment = E.TextAnchor.MiddleCenter
  text.Color = color
  text.Value = value
  text.RaycastTarget = false
  return text
end

local function button(parent, name, caption, y, color, onClick, x, width)
  local object = uiChild(parent, name, Vector2.New(0.5, 0.5), Vector2.New(x or 0, y), Vector2.New(width or 300, 52))
  object:AddComponent(E.Image)
  local b = object:AddComponent(E.Button)
  local r, g, bl = color.r, color.g, color.b
  b.NormalColor = color
  b.HighlightedColor = Color.New(math.min(1, r * 1.2), math.min(1, g * 1.2), math.min(1, bl * 1.2), 1)
  b.SelectedColor = b.HighlightedColor
  b.PressedColor = Color.New(r * 0.7, g * 0.7, bl * 0.7, 1)
  b.FadeDuration = 0.12  -- the state colours tint the white image, fading on unscaled time
  b.OnClick:AddListener(onClick)
  label(object, caption, 22, Color.New(1, 1, 1, 1))
  return b
end

-- A 16x16 emoji atlas drawn here: a yellow face with two eyes and a smile, the whole texture one emoji.
local function smileAtlas()
  local atlas = E.Texture2D.New(16, 16)
  for y = 0, 15 do
    for x = 0, 15 do
      local dx, dy = x - 7.5, y - 7.5
      local c = Color.New(0, 0, 0, 0)
      if dx * dx + dy * dy <= 56 then c = Color.New(1, 0.82, 0.2, 1) end
      if (x == 5 or x == 10) and (y == 10 or y == 11) then c = Color.New(0.2, 0.1, 0, 1) end
      if y == 4 and x >= 5 and x <= 10 or y == 5 and (x == 4 or x == 11) then c = Color.New(0.2, 0.1, 0, 1) end
      atlas:SetPixel(x, y, c)
    end
  end
  atlas:Apply()
  return atlas
end

-- The welcome line: an emoji text with the "{smile}" emoji and a link; a click on it reports the link's
-- target (or "" off the link) with the world point of the click.
local function welcomeLine(parent, show)
  local object = uiChild(parent, "Welcome", Vector2.New(0.5, 1), Vector2.New(0, -160), Vector2.New(640, 40))
  local text = object:AddComponent(EmojiText)
  local emoji = EmojiInfoLoader.New()
  emoji.emojiInfoList:Add(EmojiData.New("{smile}", 0, 0, 1))
  text.emojiInfoLoader = emoji
  local material = E.Material.New(UIShaders.Find("UI/TextImages"))
  material:SetTexture("_EmojiTex", smileAtlas())
  text.Material = material
  text.FontSize = 24
  text.Alignment = E.TextAnchor.MiddleCenter
  text.Color = Color.New(1, 0.96, 0.85, 1)
  text.text = "{smile} Welcome, hero! Read the <url=news>latest news</url>"
  LuaUIEventListener.SetOnEmojiTextClick(object, function(target, point)
    if target == "" then
      show(string.format("clicked the welcome line at (%.0f, %.0f)", point.x, point.y))
    else
      show(string.format("link '%s' clicked", target))
    end
  end)
end

-- A subtitle in signed-distance-field text with an outline: its Latin font lacks the Chinese characters, which
-- come from a font of the system added to the text package's fallback list; a click on its link is logged.
local function sdfSubtitle(parent)
  local object = uiChild(parent, "Subtitle", Vector2.New(0.5, 1), Vector2.New(0, -205), Vector2.New(760, 40))
  local text = object:AddComponent(Sdf.SdfText)
  text.FontAsset = Sdf.SdfFontAsset.CreateFontAssetCustom("DejaVu Sans", "Book", 48, 6, 512, 512)
  if not SdfInit.CheckUnicodeInFallBackListEnd(0x4E2D) then
    print("Main: SDF fallback for 中: " .. SdfInit.AddFontAssetInFallBack(0x4E2D, "Noto Sans CJK SC", "Regular"))
  end
  text.FontSize = 26
  text.HorizontalAlignment = Sdf.HorizontalAlignmentOptions.Center
  text.VerticalAlignment = Sdf.VerticalAlignmentOptions.Middle
  text.OutlineWidth = 0.35
  text.OutlineColor = Color.New(0.1, 0.15, 0.35, 1)
  text.Text = 'SDF text, <color=#ffd27f>中文</color> from a fallback font, <link="about"><b>a link</b></link>'
  LuaUIEventListener.SetOnSdfRichTextClick(object, function(id, position)
    print(string.format("Main: SDF link '%s' clicked at (%d, %d)", id, position.x, position.y))
  end)
  return text
end

local function buildTitleScreen()
  local canvasObject = E.SceneObject.New("TitleScreen")
  canvasObject:AddComponent(E.Canvas)
  canvasObject:AddComponent(E.GraphicRaycaster)
  if E.EventSystem.Current == nil then E.SceneObject.New("EventSystem"):AddComponent(E.EventSystem) end
  local title = uiChild(canvasObject, "Title", Vector2.New(0.5, 1), Vector2.New(0, -90), Vector2.New(800, 80))
  label(title, "Sample Game", 56, Color.New(1, 0.96, 0.85, 1))
  sdfSubtitle(canvasObject)
  local status = label(uiChild(canvasObject, "LoginStatus", Vector2.New(0.5, 0.5), Vector2.New(0, -165), Vector2.New(600, 30)),
    "", 20, Color.New(1, 0.96, 0.85, 1))
  local sdk = PlatformSdkManager.PFSM_GetInstance()
  local function show(text)
    status.Value = text
    print("Main: " .. text)
  end
  welcomeLine(canvasObject, show)
  -- Every answer of the account SDK comes back here as a named event with its values.
  sdk:PFSM_SetCallBack(function(event, ...)
    if event == "initSucc" then
      sdk:PFSM_DoLogin()
    elseif event == "loginSucc" then
      local uid, _, name = ...
      show(string.format("logged in as %s (%s)", tostring(name), tostring(uid)))
    elseif event == "initFailure" or event == "loginFailure" then
      local code, message = ...
      show(string.format("login failed: %s %s", tostring(code), tostring(message)))
    end
  end)
  -- Pressing the start (login) button pulses a zoom blur from the middle of the screen: a ZoomBlurCurve plays a
  -- short rise and fall into the zoom blur of the "scene/volume" profiles; enabling it again replays it.
  local pulseCurve = E.AnimationCurve.New()
  pulseCurve:AddKey(0, 0)
  pulseCurve:AddKey(0.12, 24)
  pulseCurve:AddKey(0.45, 0)
  local zoomPulse = E.SceneObject.New("Zoom pulse"):AddComponent(ZoomBlurCurve)
  zoomPulse.zoomBlurCurve = pulseCurve
  zoomPulse.Enabled = false
  -- The arrow keys or Tab select a button (the first key selects the login button), Return or Space presses it.
  local login = button(canvasObject, "LoginButton", "Log in", 30, Color.New(0.2, 0.55, 0.3, 0.95), function()
    zoomPulse.Enabled = false
    zoomPulse.Enabled = true
    print("Main: the login button asks the platform SDK to log in")
    status.Value = "logging in..."
    if sdk.PFSM_InitState == 1 then sdk:PFSM_DoLogin() else sdk:PFSM_Init() end
  end)
  button(canvasObject, "RestartButton", "Restart", -40, Color.New(0.2, 0.45, 0.8, 0.95), function()
    print("Main: the restart button asks for the soft game restart")
    Client_Main.Instance:RestartGame()
  end)
  button(canvasObject, "ErrorButton", "Show a start-up error", -110, Color.New(0.75, 0.25, 0.2, 0.95), function()
    print("Main: the error button shows a start-up error")
    Client_Main.ShowErrorAndRestartApp(9100, "shown from the title screen's button")
  end)
  -- A voice message: the first press records from the default microphone, the second saves the recording
  -- (a WAV file and its zlib ".zip" copy in the persistent-data folder) and plays it back. It sits left of
  -- the login button.
  local recording = false
  button(canvasObject, "VoiceButton", "Record voice", 30, Color.New(0.5, 0.35, 0.7, 0.95), function()
    if #E.Microphone.Devices == 0 then
      show("no microphone to record from")
      return
    end
    local voice = DruskVoiceEngine.GetInstance()
    local path = E.App.PersistentDataPath .. "/voice/sample.wav"
    if not recording then
      recording = true
      voice:StartRecording()
      show("recording a voice message: press again to stop")
      return
    end
    recording = false
    voice:StopRecording(path)
    voice.OnPlayRecordFileComplete = function() show("voice message played") end
    local played, failure = pcall(function() voice:PlayRecordedFile(path) end)
    show(played and "playing the voice message" or ("no voice message to play: " .. tostring(failure)))
  end, -235, 150)
  E.EventSystem.Current.FirstSelectedGameObject = login.SceneObject
  print("Main: title screen ready")
end

-- Developer demo: with GAME_ECHO_DEMO=host:port in the environment the scripts talk to the sample echo
-- server (src/Game/EchoServer) over a TcpSocket, polled every frame, sending one line a second.
local echoDemo = nil
local function startEchoDemo()
  local target = os.getenv("GAME_ECHO_DEMO")
  if target == nil or target == "" then return end
  local host, port = target:match("^%[?([^%]]-)%]?:(%d+)$")
  if host == nil then
    print("Main: GAME_ECHO_DEMO needs host:port, not " .. target)
    return
  end
  local sock, sent, lastSent, pending = TcpSocket.New(), 0, 0, ""
  local function send()
    sent, lastSent = sent + 1, elapsed
    sock:SendMessage(string.format("ping %d\n", sent))
  end
  sock.onConnected = function(code)
    print(string.format("Main: echo demo: connection code %d", code))
    if code == 0 then send() end
  end
  local ok, err = pcall(sock.ConnectServer, sock, host, tonumber(port))
  if not ok then
    print("Main: echo demo: " .. tostring(err))
    return
  end
  echoDemo = function()
    sock:CallRunInMainFunc()
    pending = pending .. sock:GetBuffer()
    for line in pending:gmatch("([^\n]*)\n") do print(string.format("Main: echo demo: the server sent back %q", line)) end
    pending = pending:match("[^\n]*$")
    if sent > 0 and elapsed - lastSent >= 1 then send() end
  end
end

-- A corner panel of engine widgets: a toggle for the beacon's spin, a slider for its height and a name field,
-- bound through LuaUIEventListener; a change of height glides the beacon there with a tween. Screens narrower
-- than 480 go without.
local spinBeacon = true
playerName = "Traveller"
local function widget(parent, name, x, y, w, h, color)
  local o = E.SceneObject.New(name)
  o.Transform:SetParent(parent.Transform, false)
  local corner = Vector2.New(1, 0)
  o:AddComponent(E.RectTransform):Set(corner, corner, Vector2.New(0.5, 0.5), Vector2.New(x, y), Vector2.New(w, h))
  o:AddComponent(E.Image).Color = color
  return o
end

local function fill(parent, name, color)
  local o = E.SceneObject.New(name)
  o.Transform:SetParent(parent.Transform, false)
  o:AddComponent(E.RectTransform):Set(Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(0, 0))
  o:AddComponent(E.Image).Color = color
  return o
end

local function buildWidgets()
  if E.Screen.Width < 480 then return end
  local canvas = E.SceneObject.New("Widgets")
  canvas:AddComponent(E.Canvas).SortingOrder = 5
  canvas:AddComponent(E.GraphicRaycaster)
  if E.EventSystem.Current == nil then E.SceneObject.New("EventSystem"):AddComponent(E.EventSystem) end
  local steel = Color.New(0.25, 0.3, 0.4, 0.9)
  local toggle = widget(canvas, "Spin", -170, 30, 24, 24, steel)
  local check = widget(toggle, "Check", 0, 0, 14, 14, Color.New(0.4, 0.85, 1, 1))
  check:GetComponent(E.RectTransform):Set(Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(14, 14))
  local t = toggle:AddComponent(E.Toggle)
  t.Graphic = check:GetComponent(E.Image)
  t.IsOn = spinBeacon
  LuaUIEventListener.SetToggleOnValueChanged(toggle, function(on) spinBeacon = on end)

  local bar = widget(canvas, "Height", -80, 30, 120, 10, steel)
  local area = fill(bar, "Fill Area", Color.New(0, 0, 0, 0))
  local f = fill(area, "Fill", Color.New(0.3, 0.6, 0.9, 1))
  local handleArea = fill(bar, "Handle Area", Color.New(0, 0, 0, 0))
  local handle = fill(handleArea, "Handle", Color.New(0.85, 0.9, 1, 1))
  handle:GetComponent(E.RectTransform).SizeDelta = Vector2.New(10, 8)
  local s = bar:AddComponent(E.Slider)
  s.FillRect = f:GetComponent(E.RectTransform)
  s.HandleRect = handle:GetComponent(E.RectTransform)
  s.MinValue, s.MaxValue = 1.8, 3.4
  s.Value = beaconHeight
  LuaUIEventListener.SetSliderOnValueChanged(bar, function(value)
    if beacon == nil then return end
    E.Tween.Cancel(beacon)
    E.Tween.Value(beacon, beaconHeight, value, 0.4):SetEase(E.TweenEase.EaseOutCubic):SetOnUpdate(function(v) beaconHeight = v end)
  end)

  -- A name field above them: a click shows its caret, Shift and the arrows its selection.
  local field = widget(canvas, "Name", -100, 62, 160, 22, steel)
  local textObject = E.SceneObject.New("Text")
  textObject.Transform:SetParent(field.Transform, false)
  textObject:AddComponent(E.RectTransform):Set(Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0.5, 0.5), Vector2.New(0, 0), Vector2.New(-8, -4))
  local text = textObject:AddComponent(E.Text)
  text.FontSize = 14
  text.Alignment = E.TextAnchor.MiddleLeft
  text.RaycastTarget = false
  local input = field:AddComponent(E.InputField)
  input.TextComponent = text
  input.CaretColor = Color.New(0.85, 0.9, 1, 1)
  input.CharacterLimit = 16
  input.Text = playerName
  LuaUIEventListener.SetInputFiledOnValueChanged(field, function(value) playerName = value end)
end

-- A panel at the right with two tabs over a recycled list: the list shows 1000 quests (or 200 rewards) with a pool of
-- a few items that its initialiser labels, and a click on an entry is logged. The tab bar reports the chosen tab.
-- Screens narrower than 480 go without.
local function buildQuestPanel()
  if E.Screen.Width < 480 then return end
  local canvas = E.SceneObject.New("QuestPanel")
  canvas:AddComponent(E.Canvas).SortingOrder = 4
  canvas:AddComponent(E.GraphicRaycaster)
  if E.EventSystem.Current == nil then E.SceneObject.New("EventSystem"):AddComponent(E.EventSystem) end
  local topRight, topLeft = Vector2.New(1, 1), Vector2.New(0, 1)
  local panel = E.SceneObject.New("Panel")
  panel.Transform:SetParent(canvas.Transform, false)
  panel:AddComponent(E.RectTransform):Set(topRight, topRight, topRight, Vector2.New(-8, -190), Vector2.New(160, 230))
  panel:AddComponent(E.Image).Color = Color.New(0.1, 0.12, 0.18, 0.85)

  local bar = panel:AddComponent(UITabBar)
  for i, name in ipairs({ "Quests", "Rewards" }) do
    local tab = E.SceneObject.New(name)
    tab.Transform:SetParent(panel.Transform, false)
    tab:AddComponent(E.RectTransform):Set(topLeft, topLeft, topLeft, Vector2.New(4 + (i - 1) * 78, -4), Vector2.New(74, 26))
    tab:AddComponent(E.Image).Color = Color.New(0.25, 0.3, 0.4, 0.95)
    local check = fill(tab, "Check", Color.New(0.3, 0.55, 0.9, 1))
    label(tab, name, 15, Color.New(1, 1, 1, 1))
    local toggle = tab:AddComponent(E.Toggle)
    toggle.Graphic = check:GetComponent(E.Image)
    bar:addTabBtn(toggle)
  end

  local scroll = E.SceneObject.New("Scroll")
  scroll.Transform:SetParent(panel.Transform, false)
  scroll:AddComponent(E.RectTransform):Set(Vector2.New(0, 0), Vector2.New(1, 1), Vector2.New(0.5, 0.5), Vector2.New(0, -17), Vector2.New(-8, -42))
  local view = E.SceneObject.New("Viewport")
  view.Transform:SetParent(scroll.Transform, false)
  view:AddComponent(E.RectTransform):Set(Vector2.New(0, 0), Vector2.New(1, 1), topLeft, Vector2.New(0, 0), Vector2.New(0, 0))
  view:AddComponent(E.RectMask)
  local content = E.SceneObject.New("Content")
  content.Transform:SetParent(view.Transform, false)
  local contentRect = content:AddComponent(E.RectTransform)
  contentRect:Set(topLeft, topLeft, topLeft, Vector2.New(0, 0), Vector2.New(152, 0))
  local scrollRect = scroll:AddComponent(E.ScrollRect)
  scrollRect.Content, scrollRect.Viewport = contentRect, view:GetComponent(E.RectTransform)
  scrollRect.Horizontal = false
  scrollRect.MovementType = E.MovementType.Clamped
  scroll:AddComponent(E.Image).Color = Color.New(0, 0, 0, 0.01)

  local template = E.SceneObject.New("Entry")
  template.Transform:SetParent(canvas.Transform, false)
  template:AddComponent(E.RectTransform):Set(topLeft, topLeft, Vector2.New(0, 0), Vector2.New(0, 0), Vector2.New(152, 26))
  template:AddComponent(E.Image).Color = Color.New(0.18, 0.22, 0.3, 0.95)
  label(template, "", 14, Color.New(0.9, 0.92, 1, 1))
  template:SetActive(false)

  local list = content:AddComponent(UIWrapContent)
  list:SetCellSize(152, 26)
  list:SetSpacingSize(0, 4)
  local kind = "Quest"
  list:SetOnInitializeItem(function(item, index)
    local name = string.format("%s %d", kind, index + 1)
    item.Transform:Find("Text"):GetComponent(E.Text).Value = name
    LuaUIEventListener.SetOnClick(item, function() print("Main: " .. name .. " chosen") end)
  end)
  list:InitRenderList(template)
  bar:addEvent(function(tab)
    kind = tab == 0 and "Quest" or "Reward"
    contentRect.AnchoredPosition = Vector2.New(0, 0)
    list:SetMaxIndex(tab == 0 and 1000 or 200)
  end)
  bar:setIndex(0)
end

-- Developer demo: with GAME_HTTP_DEMO=url in the environment the scripts fetch the URL through HttpRequest:
-- a PNG or JPEG becomes the beacon's texture, any other body is logged as text.
local function startHttpDemo()
  local url = os.getenv("GAME_HTTP_DEMO")
  if url == nil or url == "" then return end
  local function failed(code, text) print(string.format("Main: http demo: code %d: %s", code, tostring(text))) end
  local lower = url:lower()
  if lower:match("%.png$") or lower:match("%.jpe?g$") then
    HttpRequest.GetTexture(url, function(code, texture)
      if code == RetCode.DownLoading then return end
      if code ~= RetCode.Success then return failed(code, texture) end
      if beaconMaterial ~= nil then beaconMaterial.MainTexture = texture end
      print(string.format("Main: http demo: texture %dx%d on the beacon", texture.Width, texture.Height))
    end, true, false)
  else
    HttpRequest.Get(url, function(code, text)
      if code ~= RetCode.Success then return failed(code, text) end
      print(string.format("Main: http demo: %d bytes: %s", #text, text:match("[^\n]*")))
    end)
  end
end

-- A jointed figure of rigid parts beside the stone: it idles and runs in place, cross-fading between the two
-- clips every few seconds through the layered animation component. Its joints are empty objects the clips
-- turn; the parts hang from them.
local runner, runnerRunning, runnerSwitch = nil, false, 3
local function figurePart(name, parent, position, scale, color, shape)
  local o = E.SceneObject.New(name)
  o.Transform:SetParent(parent.Transform, false)
  o.Transform.LocalPosition = position
  if scale ~= nil then
    o.Transform.LocalScale = scale
    o:AddComponent(E.MeshFilter).SharedMesh = E.PrimitiveMeshes.Get(shape or E.PrimitiveType.Cube)
    local m = E.Material.New(E.Shader.Find("Engine/Lit"))
    m.Color = color
    o:AddComponent(E.MeshRenderer).SharedMaterial = m
  end
  return o
end

local function swing(clip, path, axis, from, to, length)
  local c = E.AnimationCurve.New()
  c:AddKey(0, from)
  c:AddKey(length / 2, to)
  c:AddKey(length, from)
  c:SmoothTangents(1)
  clip:SetCurve(path, E.Transform, "localEulerAngles." .. axis, c)
end

local function makeRunner()
  local root = E.SceneObject.New("Runner")
  root:SetActive(false)
  root.Transform.Position = Vector3.New(-3.4, 0, -3.2)
  root.Transform.EulerAngles = Vector3.New(0, 90, 0)
  local skin, cloth = Color.New(0.95, 0.78, 0.62, 1), Color.New(0.2, 0.45, 0.8, 1)
  local hips = figurePart("Hips", root, Vector3.New(0, 0.9, 0))
  figurePart("Torso", hips, Vector3.New(0, 0.35, 0), Vector3.New(0.45, 0.6, 0.25), cloth)
  figurePart("Head", hips, Vector3.New(0, 0.82, 0), Vector3.New(0.28, 0.28, 0.28), skin, E.PrimitiveType.Sphere)
  for _, side in ipairs({ { "Left", -1 }, { "Right", 1 } }) do
    local shoulder = figurePart(side[1] .. "Shoulder", hips, Vector3.New(0.3 * side[2], 0.6, 0))
    figurePart("Arm", shoulder, Vector3.New(0, -0.28, 0), Vector3.New(0.12, 0.55, 0.12), skin)
    local hip = figurePart(side[1] .. "Hip", hips, Vector3.New(0.12 * side[2], 0, 0))
    figurePart("Leg", hip, Vector3.New(0, -0.42, 0), Vector3.New(0.16, 0.8, 0.16), cloth)
  end
  local idle = E.AnimationClip.New("idle")
  idle.IsLooping = true
  idle.WrapMode = E.WrapMode.Loop
  swing(idle, "Hips/LeftShoulder", "x", -4, 4, 2)
  swing(idle, "Hips/RightShoulder", "x", 4, -4, 2)
  swing(idle, "Hips", "y", -3, 3, 2)
  local run = E.AnimationClip.New("run")
  run.IsLooping = true
  run.WrapMode = E.WrapMode.Loop
  swing(run, "Hips/LeftShoulder", "x", -50, 50, 0.6)
  swing(run, "Hips/RightShoulder", "x", 50, -50, 0.6)
  swing(run, "Hips/LeftHip", "x", 40, -40, 0.6)
  swing(run, "Hips/RightHip", "x", -40, 40, 0.6)
  swing(run, "Hips", "x", 12, 12, 0.6)
  -- Added while the figure is inactive, so it initialises once active with idle as its default state.
  local anim = root:AddComponent(SimpleAnimation)
  anim.clip = idle
  root:SetActive(true)
  anim:AddClip(run, "run")
  print(string.format("Main: the runner has %d states and plays %s", anim:GetClipCount(0), tostring(anim.isPlaying)))
  return anim
end

local function animateRunner(deltaTime)
  if runner == nil then return end
  runnerSwitch = runnerSwitch - deltaTime
  if runnerSwitch > 0 then return end
  runnerSwitch = 3
  runnerRunning = not runnerRunning
  runner:CrossFade(runnerRunning and "run" or SimpleAnimation.kDefaultStateName, 0.3)
end

-- The skinned character of the start scene (imported from the model file the game writes) walks a circle
-- right of the stone by its imported clip; the face window reshapes its head and swaps its decals through
-- the face editor.
local hero, heroFace, heroAngle, heroDecals = nil, nil, 0, {}
local heroShape = { 0.5, 0.5 }
local heroChoice = { brows = 0, cheeks = 0 }
local function makeDecal(color, covers)
  local t = E.Texture2D.New(32, 32)
  local clear = Color.New(0, 0, 0, 0)
  for y = 0, 31 do
    for x = 0, 31 do t:SetPixel(x, y, covers(x, y) and color or clear) end
  end
  t:Apply()
  return t
end

local function setupHero()
  local root = E.SceneObject.Find("Hero")
  if root == nil then return end
  hero = root
  root:GetComponent(E.Animator):Play("walk", 0, 0)
  heroFace = root:GetComponent(FaceController)
  local brow = Color.New(0.25, 0.15, 0.1, 1)
  heroDecals.brows = {
    makeDecal(brow, function(x, y) return (y == 25 or y == 26) and ((x >= 6 and x < 14) or (x >= 18 and x < 26)) end),
    makeDecal(brow, function(x, y) return (y == 27 or y == 28) and ((x >= 7 and x < 13) or (x >= 19 and x < 25)) end),
  }
  heroDecals.mouth = makeDecal(Color.New(0.7, 0.2, 0.2, 1), function(x, y) return y >= 7 and y < 10 and x >= 11 and x < 21 end)
  heroDecals.cheeks = makeDecal(Color.New(1, 1, 1, 0.6), function(x, y) return y >= 12 and y < 16 and ((x >= 4 and x < 9) or (x >= 23 and x < 28)) end)
  heroFace:SetTextureIndex(0, 1, heroDecals.brows[1])
  heroFace:SetTextureIndex(1, 0, heroDecals.mouth)
  heroFace:SetTextureIndex(2, 0, heroDecals.cheeks)
  heroFace:UpdateTextures()
  print(string.format("Main: the hero has %d head sliders and %d decal slots", heroFace:GetBoneLength(), heroFace:GetTextureLength()))
end

local function walkHero(deltaTime)
  if hero == nil then return end
  heroAngle = heroAngle + 0.45 * deltaTime
  local t = hero.Transform
  t.Position = Vector3.New(3.4 + 1.4 * math.cos(heroAngle), 0, -1.8 + 1.4 * math.sin(heroAngle))
  t.EulerAngles = Vector3.New(0, -math.deg(heroAngle), 0)
end

local heroTints = { Color.New(0.9, 0.3, 0.35, 1), Color.New(0.95, 0.6, 0.2, 1), Color.New(0.6, 0.4, 0.9, 1) }
-- Opened by the scripts panel's "edit the face" switch, in the bottom left corner.
local faceRect, editFace = nil, false
local function drawFaceWindow()
  if heroFace == nil or not editFace or E.Gui.ScreenWidth < 480 then return end
  faceRect = faceRect or Rect.New(12, E.Gui.ScreenHeight - 128, 220, 116)
  faceRect = E.Gui.BeginWindow(2, faceRect, "Face")
  for i, label in ipairs({ "width", "height" }) do
    local y = 4 + i * 26
    E.Gui.Label(Rect.New(10, y, 60, 22), label)
    local step = 0
    if E.Gui.Button(Rect.New(80, y, 30, 22), "-") then step = -0.1 end
    if E.Gui.Button(Rect.New(116, y, 30, 22), "+") then step = 0.1 end
    if step ~= 0 then
      heroShape[i] = math.max(0, math.min(1, heroShape[i] + step))
      heroFace:SetBoneValue(i - 1, heroShape[i])
    end
  end
  if E.Gui.Button(Rect.New(10, 84, 96, 24), "brows") then
    heroChoice.brows = (heroChoice.brows + 1) % #heroDecals.brows
    heroFace:SetTextureIndex(0, heroChoice.brows, heroDecals.brows[heroChoice.brows + 1])
    heroFace:UpdateTextures()
  end
  if E.Gui.Button(Rect.New(114, 84, 96, 24), "cheeks") then
    heroChoice.cheeks = (heroChoice.cheeks + 1) % #heroTints
    heroFace:SetTextureColor(2, heroChoice.cheeks, heroTints[heroChoice.cheeks + 1])
    heroFace:UpdateTextures()
  end
  E.Gui.EndWindow()
end

-- Hits on the ground in front of the runner throw sparks: one particle system the scripts build and replay at
-- every hit, a burst of soft additive sparks flying up and out in a cone, falling under gravity and fading
-- from yellow to red.
local sparks, nextHit = nil, 1
local function makeSparks(at)
  local o = E.SceneObject.New("Hit sparks")
  o:SetActive(false)
  o.Transform.Position = at
  o.Transform:LookAt(at + Vector3.New(0, 1, 0), Vector3.New(0, 0, 1)) -- the cone opens along +Z: upwards
  local ps = o:AddComponent(E.ParticleSystem)
  ps.PlayOnAwake = false
  ps.Looping = false
  ps.Duration = 0.5
  ps.RateOverTime = E.MinMaxCurve.New(0)
  ps.Bursts = { E.ParticleBurst.New(0, 40, 60) }
  ps.StartLifetime = E.MinMaxCurve.New(0.6, 1.2)
  ps.StartSpeed = E.MinMaxCurve.New(2, 4)
  ps.StartSize = E.MinMaxCurve.New(0.2, 0.4)
  ps.GravityModifier = 1
  ps.SimulationSpace = E.ParticleSystemSimulationSpace.World
  ps.Shape.ShapeType = E.ParticleSystemShapeType.Cone
  ps.Shape.Angle = 35
  ps.Shape.Radius = 0.1
  local fade = E.Gradient.New()
  fade:SetKeys({ E.GradientColorKey.New(Color.New(1, 0.9, 0.4, 1), 0), E.GradientColorKey.New(Color.New(1, 0.25, 0.05, 1), 1) },
    { E.GradientAlphaKey.New(1, 0), E.GradientAlphaKey.New(0, 1) })
  ps.ColorOverLifetime = fade
  o:SetActive(true)
  local glow = E.Material.New(E.Shader.Find("Effects/Additive"))
  glow.MainTexture = E.ParticleSystemRenderer.DefaultMaterial.MainTexture
  o:GetComponent(E.ParticleSystemRenderer).SharedMaterial = glow
  return ps
end

local function hitGround(deltaTime)
  if sparks == nil then return end
  nextHit = nextHit - deltaTime
  if nextHit > 0 then return end
  nextHit = 0.8
  sparks:Stop()
  sparks:Play()
end

-- A blade in the runner's right hand: a weapon trail follows its hilt and tip, so the running swing draws a
-- ribbon. Keys 1 and 2 place copies of the effect templates built from the effect family beside the runner
-- (a growing, fading ring with a flash and a star; a bobbing, swinging sparkle), 3 adds a stack to the buff
-- over its head (four presses clear it), 4 switches every trail between high and simple quality.
local bladeTrail, buff, buffStack, trailHigh = nil, nil, 0, true
local function armRunner(root)
  local shoulder = root.Transform:Find("Hips/RightShoulder").SceneObject
  figurePart("Blade", shoulder, Vector3.New(0, -0.58, 0.42), Vector3.New(0.04, 0.04, 0.8), Color.New(0.8, 0.82, 0.88, 1))
  local hilt = figurePart("BladeHilt", shoulder, Vector3.New(0, -0.58, 0.1))
  local tip = figurePart("BladeTip", shoulder, Vector3.New(0, -0.58, 0.82))
  local o = E.SceneObject.New("BladeTrail")
  o:SetActive(false)
  local trail = o:AddComponent(EffectXWeaponTrail)
  trail.PointStart = hilt.Transform
  trail.PointEnd = tip.Transform
  trail.MyVetexColor = Color.New(0.55, 0.85, 1, 0.75)
  local m = E.Material.New(E.Shader.Find("Effects/Additive"))
  m.Name = "blade trail"
  m:SetColor("_TintColor", Color.New(0.35, 0.6, 1, 0.9))
  trail.sharedMaterial = m
  -- The trail's own copy of the material pulses between white and ice blue every 1.2 s.
  local pulse = E.AnimationCurve.New()
  pulse:AddKey(0, 0)
  pulse:AddKey(0.5, 1)
  pulse:AddKey(1, 0)
  pulse.PostWrapMode = E.WrapMode.Loop
  trail.matColorCurve = pulse
  trail.startMatColor = Color.New(1, 1, 1, 1)
  trail.endMatColor = Color.New(0.45, 0.85, 1, 1)
  trail.durationTime = 1.2
  o:SetActive(true)
  if E.Templates.Contains("effects/buff") then
    buff = E.Templates.Instantiate("effects/buff")
    buff.Transform.Position = root.Transform.Position
  end
  print(string.format("Main: the blade's trail has %d rings (trail version %s)", trail.Granularity, EffectXWeaponTrail.Version))
  return trail
end

local function placeEffect(name, offset)
  if runner == nil or not E.Templates.Contains(name) then return end
  local o = E.Templates.Instantiate(name)
  o.Transform.Position = runner.Transform.Position + offset
  E.EngineObject.Destroy(o, 2)
end

local function playEffectKeys()
  local I, K = E.Input, E.KeyCode
  if I.GetKeyDown(K.Alpha1) then placeEffect("effects/burst", Vector3.New(1.2, 0, 0)) end
  if I.GetKeyDown(K.Alpha2) then placeEffect("effects/orbit", Vector3.New(1.2, 0.4, 0)) end
  if I.GetKeyDown(K.Alpha3) and buff ~= nil then
    buffStack = (buffStack + 1) % 4
    buff:GetComponent(EffectBuffStack):SetStack(buffStack)
  end
  if I.GetKeyDown(K.Alpha4) then
    trailHigh = not trailHigh
    EffectXWeaponTrail.SetQuality(trailHigh, 1)
    print("Main: weapon trails in " .. (trailHigh and "high" or "simple") .. " quality")
  end
end

-- The performance-monitoring facade: its result arrives from the plugin's thread and reaches this callback
-- on the main thread at the next frame; once it is in, the scene is marked.
local function startPerformanceMonitor()
  local params = GPM.GPMInitParams.New()
  params.AppId = "sample-game"
  params.UserIdentity = "sample-player"
  params.OnInitResult = function(code)
    print("Main: performance monitor ready, result " .. code)
    if code == GPM.GPMError.GPM_SUCCESS then
      GPM.GPMSDK.EnableCollector()
      GPM.GPMSDK.SetSceneStart("Title")
    end
  end
  GPM.GPMSDK.Init(params)
end

local environment = require("demo.environment")
local shatterDemo = require("demo.shatter")
local quality = require("demo.quality")

function Main()
  local newest = CheckVersionCode(999):match("minVersionNum = (%d+)")
  print(string.format("Main: scripts running, client feature list up to %s, versionCode known: %s",
    tostring(newest), tostring(CheckVersionCode(1015))))
  local Encoding, greeting = System.Text.Encoding, "你好, world"
  local bytes = Encoding.UTF8:GetBytes(greeting)
  print(string.format("Main: %q is %d bytes in UTF-8, %d in UTF-16, and reads back %s", greeting, #bytes,
    #Encoding.Unicode:GetBytes(greeting), tostring(Encoding.UTF8:GetString(bytes) == greeting)))
  local secret = AESEncryptScript.EncryptStrToStr(greeting, "sample")
  print(string.format("Main: bundles of platform %s live in %s; a text enciphered and back reads %s",
    tostring(AssetLoaderManager.GetPlatformName()), AssetLoaderManager.GetBasePath(AssetSource.StreamingAssets),
    tostring(AESEncryptScript.DecryptStrToStr(secret, "sample") == greeting)))
  placeBeacon()
  runner = makeRunner()
  sparks = makeSparks(runner.Transform.Position + Vector3.New(0.9, 0.05, 0.4))
  bladeTrail = armRunner(runner.SceneObject)
  setupHero()
  buildTitleScreen()
  buildWidgets()
  buildQuestPanel()
  startEchoDemo()
  startHttpDemo()
  startPerformanceMonitor()
  environment.start()
  streaming.start()
  cameras.start()
  artreview.start()
  vegetation.start()
  shatterDemo.start()
  quality.start()
  coroutine.start(function()
    coroutine.wait(2)
    print(string.format("Main: a routine waited 2 s, %d frames later", frames))
  end)
end

-- A small window drawn by the scripts each frame through the immediate-mode GUI; it can be dragged.
-- A screen too small to hold it beside the scene (a preview) goes without.
local panelRect = Rect.New(12, 12, 220, 110)
local function drawPanel()
  if E.Gui.ScreenWidth < 480 then return end
  panelRect = E.Gui.BeginWindow(1, panelRect, "Scripts")
  E.Gui.Label(Rect.New(10, 28, 200, 20), string.format("frame %d, %.1f s", frames, elapsed))
  spinBeacon = E.Gui.Toggle(Rect.New(10, 52, 200, 24), spinBeacon, "spin the beacon")
  if heroFace ~= nil then editFace = E.Gui.Toggle(Rect.New(10, 78, 200, 24), editFace, "edit the face") end
  E.Gui.EndWindow()
end

UpdateBeat:Add(function(deltaTime, unscaledDeltaTime)
  Profiler.BeginSample(updateSample)
  frames = frames + 1
  elapsed = elapsed + unscaledDeltaTime
  if beacon ~= nil and spinBeacon then
    local t = beacon.Transform
    t:Rotate(Vector3.New(0, 60 * deltaTime, 0), true)
    local p = t.Position
    t.Position = Vector3.New(p.x, beaconHeight + 0.15 * math.sin(elapsed * 2), p.z)
  end
  drawPanel()
  drawFaceWindow()
  animateRunner(deltaTime)
  environment.update(deltaTime)
  vegetation.update(deltaTime)
  hitGround(deltaTime)
  playEffectKeys()
  walkHero(deltaTime)
  streaming.update(deltaTime)
  cameras.update(deltaTime)
  artreview.update()
  shatterDemo.update(deltaTime)
  quality.update()
  if echoDemo ~= nil then echoDemo() end
  if elapsed - reported >= 1 then
    reported = elapsed
    print(string.format("Main: %d frames, %d physics steps in %.1f s, Lua heap %d KiB",
      frames, fixedSteps, elapsed, collectgarbage("count")))
  end
  Profiler.EndSample()
end)

FixedUpdateBeat:Add(function(fixedDeltaTime)
  fixedSteps = fixedSteps + 1
end)

function OnLevelWasLoaded(buildIndex) print("Main: scene " .. buildIndex .. " loaded") end

function OnApplicationPause(paused) print("Main: paused " .. tostring(paused)) end

function OnApplicationFocus(focused) print("Main: focused " .. tostring(focused)) end

function OnLowMemory() collectgarbage() end

function Lua_ShowError(text) print("Main: error reported to the scripts\n" .. text) end

function Lua_BehaviourStart(obj, name) print("Main: behaviour " .. tostring(name) .. " started") end

function OnApplicationQuit()
  print(string.format("Main: quitting after %d frames (%d physics steps)", frames, fixedSteps))
end
