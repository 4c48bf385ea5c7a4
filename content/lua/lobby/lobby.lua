-- The lobby: the panel from the bundle "panels_lobby", its buttons, the music slider, the nickname field, and a
-- short notice (from "panels_common") after each choice. Opens as soon as this file is required.

local Lobby = {}

local function typeOf(name) return Quellbase.LuaHelper.GetType(name) end

local panels = Quellbase.LuaHelper.GetPanelManager()
local sound = Quellbase.LuaHelper.GetSoundManager()

-- What the player sets here lasts: the preference store keeps it for the next start.
Lobby.VolumeKey = "lobby.volume"
Lobby.NameKey = "lobby.nickname"

Lobby.panel = nil
Lobby.nickname = ""
Lobby.choice = nil

local function click(name)
  if sound then sound:PlaySound2D("lobby", name or "click") end
end

local function find(path)
  local t = Lobby.panel.transform:Find(path)
  if t == nil then error("lobby: no object " .. path) end
  return t.gameObject
end

local function text(path) return find(path):GetComponent(typeOf("Engine.UI.Text")) end

-- A notice under the title that fades out after a moment; a newer one replaces it.
function Lobby.Notice(message)
  if Lobby.toast ~= nil and not IsNull(Lobby.toast) then GameObject.Destroy(Lobby.toast) end
  local toast = panels:NewPanelSync("common", "Toast", Lobby.panel.transform, false)
  if toast == nil then return end
  Lobby.toast = toast
  toast.transform:Find("Box/Text").gameObject:GetComponent(typeOf("Engine.UI.Text")).text = message
  local group = toast:GetComponent(typeOf("Engine.UI.CanvasGroup"))
  local fade = APP.LuaTweenHelper.ToFloat(1, 0, 0.45, function(a)
    if not IsNull(group) then group.alpha = a end
  end)
  fade:SetDelay(1.4)
  fade:OnComplete(function()
    if not IsNull(toast) then GameObject.Destroy(toast) end
  end)
end

local modes = {
  BtnBattle = { label = "开始战斗", sound = "confirm" },
  BtnSurvival = { label = "生存模式", sound = "click" },
  BtnEndless = { label = "无尽模式", sound = "click" },
}

function Lobby.OnMode(go)
  local mode = modes[go.name]
  Lobby.choice = go.name
  click(mode.sound)
  -- The large button plays: it starts the first gate of the gate list.
  if go.name == "BtnBattle" then
    local gates = package.loaded["battle.gates"]
    if type(gates) == "table" and gates.start and gates.kinds and gates.kinds[1] then
      gates.start(gates.kinds[1])
      return
    end
  end
  local who = Lobby.nickname ~= "" and Lobby.nickname or "指挥官"
  Lobby.Notice(who .. "，已选择「" .. mode.label .. "」")
  if go.name == "BtnEndless" and Network ~= nil and Network.connected then require("net.endless").enter(1) end
end

function Lobby.OnVolume(go, value)
  if sound then sound:ChangeBgmVolume(value) end
  text("Settings/VolumeValue").text = string.format("%d%%", math.floor(value * 100 + 0.5))
  PlayerPrefs.SetFloat(Lobby.VolumeKey, value)
end

function Lobby.OnName(go, value)
  Lobby.nickname = value
  text("Player/Name").text = "指挥官 · " .. (value ~= "" and value or "星野")
  PlayerPrefs.SetString(Lobby.NameKey, value)
end

-- The saved volume and nickname go back into the slider and the field (and through them to the music and the name).
function Lobby.RestorePrefs()
  local slider = find("Settings/Volume"):GetComponent(typeOf("Engine.UI.Slider"))
  if PlayerPrefs.HasKey(Lobby.VolumeKey) then
    slider.value = PlayerPrefs.GetFloat(Lobby.VolumeKey, slider.value)
    Lobby.OnVolume(nil, slider.value)
  end
  if PlayerPrefs.HasKey(Lobby.NameKey) then
    local field = find("Settings/NameInput"):GetComponent(typeOf("Engine.UI.InputField"))
    field.text = PlayerPrefs.GetString(Lobby.NameKey, "")
    Lobby.OnName(nil, field.text)
  end
end

-- The commander's emblem from the lobby bundle replaces the lettered square; without it the letter stays.
function Lobby.ShowEmblem()
  local emblem = panels:NewSpriteSyncDebug("Panels", "lobby", "Emblem", "")
  if emblem == nil then return end
  local image = find("Player/Avatar"):GetComponent(typeOf("Engine.UI.Image"))
  local letter = text("Player/Avatar/Initial")
  image.sprite = emblem
  image.color = letter.color -- the letter is white: the emblem shows in its own colours
  letter.gameObject:SetActive(false)
end

-- The notice window: notice 1 of the notice server, shown in the window's page area.
function Lobby.OpenNotice()
  click("click")
  if Lobby.notice ~= nil and not IsNull(Lobby.notice) then return end
  local notice = panels:NewPanelSync("common", "Notice", Lobby.panel.transform, true)
  if notice == nil then return end
  Lobby.notice = notice
  local view = notice.transform:Find("Window/View").gameObject
  local bhv = notice:GetComponent(typeOf("Quellbase.LuaBehaviour"))
  bhv:AddListener(notice.transform:Find("Window/BtnClose").gameObject, function()
    click("click")
    APP.LuaWebViewHelper.Close(view)
    GameObject.Destroy(notice)
  end)
  bhv:AddListener(notice.transform:Find("Window/BtnBrowser").gameObject, function()
    click("click")
    APP.LuaWebViewHelper.OpenInBrowser(Quellbase.AppConst.AnnounceURL .. "1")
  end)
  APP.LuaWebViewHelper.ShowAnnounce(view, 1)
end

-- The game server's link under the player card: room and frame while online.
function Lobby.ShowOnline()
  local label = find("Online"):GetComponent(typeOf("LocalText"))
  local shown = nil
  Looper.AddUpdate(function()
    local o = Network and Network.online
    local now = (o and o.room and Network.connected) and (o.room .. ":" .. o.frame) or "offline"
    if now == shown or IsNull(label) then return end
    shown = now
    if now == "offline" then
      label:SetID("online_offline")
      label:ReReadText()
    else
      label:SetID("online_status")
      label:ReReadText()
      label:SetParamsList({ tostring(o.room), tostring(o.frame) })
    end
  end)
end

function Lobby.Open()
  panels:CreatePanel("lobby", "Panel", "", function(panel)
    if panel == nil then
      Debug.LogWarning("lobby: the lobby panel could not be created")
      return
    end
    Lobby.panel = panel
    local bhv = panel:GetComponent(typeOf("Quellbase.LuaBehaviour"))
    for name in pairs(modes) do bhv:AddListener(find("Modes/" .. name), Lobby.OnMode) end
    bhv:AddListener(find("Settings/Volume"), Lobby.OnVolume)
    bhv:AddListener(find("Settings/NameInput"), Lobby.OnName)
    bhv:AddListener(find("BtnNotice"), Lobby.OpenNotice)
    Lobby.ShowOnline()
    bhv:AddListener(find("BtnMail"), function() click("click"); require("lobby.mail").Open() end)
    Lobby.ShowEmblem()
    Lobby.RestorePrefs()
    require("lobby.save").show(panel)
    Debug.Log("lobby: opened " .. panel.name)
  end)
  -- The sound manager starts a frame after the managers are added; the music waits for it.
  Routine.Start(function()
    Routine.WaitFrame()
    if sound then sound:PlayBacksound("lobby", "lobby_bgm") end
  end)
end

if panels == nil then
  Debug.LogWarning("lobby: no PanelManager, the lobby stays closed")
  return Lobby
end
Lobby.Open()
-- The notice and UI effects demo adds its button to the lobby.
Lobby.uikit = require("lobby.uikit_demo")
Lobby.uikit.attach(Lobby)

return Lobby
