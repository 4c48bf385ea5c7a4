-- The notice and UI effects demo: a lobby button opens a panel from the bundle "panels_uikit" with a notice in
-- HTML (links, a gradient title), letter spacing, gradients, outlines, a filled bar, a skewed and a hollow-out image.

local demo = {}

local function typeOf(name) return Quellbase.LuaHelper.GetType(name) end

local panels = Quellbase.LuaHelper.GetPanelManager()

demo.NOTICE = table.concat({
  '<p class="ql-align-center"><span style="color: rgb(230, 0, 0);">第三赛季「星港突围」</span>现已开启！</p>',
  '<p>新的关卡、新的英雄与限时活动等你来战。<strong>登录即送</strong>十连抽一次，<em>活动持续 14 天</em>。</p>',
  '<p>活动详情见 <a href="https://example.org/season3" target="_blank">官方网站</a>，',
  '问题反馈请到 <a href="https://example.org/forum">玩家论坛</a>。</p>',
  '<p><br></p>',
  '<p class="ql-align-right"><span style="color:#5a6b8c">—— 指挥中心 &amp; 运营团队</span></p>',
}, "")

demo.panel = nil
demo.clicks = 0

local function find(root, path)
  local t = root.transform:Find(path)
  if t == nil then error("uikit demo: no object " .. path) end
  return t.gameObject
end

function demo.close()
  if demo.bar_tween ~= nil then demo.bar_tween:Kill() demo.bar_tween = nil end
  if demo.panel ~= nil and not IsNull(demo.panel) then GameObject.Destroy(demo.panel) end
  demo.panel = nil
end

function demo.open()
  if demo.panel ~= nil and not IsNull(demo.panel) then return end
  local lobby = demo.lobby or package.loaded["lobby.lobby"]
  local parent = (type(lobby) == "table" and lobby.panel ~= nil and not IsNull(lobby.panel)) and lobby.panel.transform or nil
  local panel = panels:NewPanelSync("uikit", "NoticeDemo", parent, false)
  if panel == nil then
    Debug.LogWarning("uikit demo: the panel could not be created")
    return
  end
  demo.panel = panel
  local bhv = panel:AddComponent(typeOf("Quellbase.LuaBehaviour"))
  bhv:AddListener(find(panel, "Window/Close"), demo.close)

  find(panel, "Window/NoticeBox/Body/Link"):GetComponent(typeOf("LinkTextView")).text = demo.NOTICE

  -- The same notice in the advanced rich text: one text object, alignment and links from the markup.
  local markup = APP.Html2RichTextMgr.ToAdvancedText(demo.NOTICE)
  if markup ~= nil then
    find(panel, "Window/NoticeBox/AdvancedNotice"):GetComponent(typeOf("Engine.UI.RichTextView")).text = markup
  end

  -- The hole of the hollow-out image sits over the button: clicks there reach it, clicks around it do not.
  local hollow = find(panel, "Window/Effects/HollowArea/Hollow"):GetComponent(typeOf("APP.UIHollowOutImage"))
  hollow:SetInnerTrans(find(panel, "Window/Effects/HollowArea/TryButton"):GetComponent(typeOf("Engine.UI.RectTransform")))
  local clicks = find(panel, "Window/Effects/HollowArea/Clicks"):GetComponent(typeOf("Engine.UI.Text"))
  bhv:AddListener(find(panel, "Window/Effects/HollowArea/TryButton"), function()
    demo.clicks = demo.clicks + 1
    clicks.text = "穿过镂空点击：" .. demo.clicks
  end)

  -- The outline's colour and width are the scripts' to change.
  local outline = find(panel, "Window/Effects/OutlineTitle"):GetComponent(typeOf("APP.OutlineEx"))
  outline.OutlineWidth = 3

  -- The bar fills to 72 % (QUELL_UIKIT_FILL sets it for screenshots) over a second.
  local bar = find(panel, "Window/Effects/Bar"):GetComponent(typeOf("ChildImage"))
  local value = find(panel, "Window/Effects/BarValue"):GetComponent(typeOf("Engine.UI.Text"))
  local target = tonumber(os ~= nil and os.getenv ~= nil and os.getenv("QUELL_UIKIT_FILL") or "") or 0.72
  demo.bar_tween = APP.LuaTweenHelper.ToFloat(0, target, 1.0, function(f)
    if IsNull(bar) then return end
    bar.FillAmount = f
    value.text = string.format("%d%%", math.floor(f * 100 + 0.5))
  end)
  Debug.Log("uikit demo: opened")
end

-- The lobby's button, at the right of the gate card; waits for the lobby panel when it is not up yet.
function demo.attach(lobby)
  demo.lobby = lobby
  local function place()
    local button = panels:NewPanelSync("uikit", "NoticeButton", lobby.panel.transform, false)
    if button == nil then Debug.LogWarning("uikit demo: no lobby button") return end
    demo.button = button
    button:AddComponent(typeOf("Quellbase.LuaBehaviour")):AddListener(find(button, "Button"), demo.open)
    if os ~= nil and os.getenv ~= nil and os.getenv("QUELL_UIKIT_OPEN") == "1" then demo.open() end
  end
  local function ready() return lobby.panel ~= nil and not IsNull(lobby.panel) end
  if panels == nil then return end
  if ready() then place() return end
  Routine.Start(function()
    for _ = 1, 120 do
      if ready() then place() return end
      Routine.WaitFrame()
    end
  end)
end

return demo
