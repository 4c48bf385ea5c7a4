-- The lobby's mail box: 10,000 mails in one recycling list ("Quellbase.LoopScrollRectView"), so only the rows in
-- view exist as objects. Each row's claim button reports its mail's index; the row is redrawn as claimed.

local Mail = { count = 10000, claimed = {}, claimedCount = 0, panel = nil, list = nil }

local function typeOf(name) return Quellbase.LuaHelper.GetType(name) end

local senders = { "指挥部", "后勤处", "星港商会", "研究所" }
local gifts = { "金币 ×500", "钻石 ×20", "能量 ×10", "补给箱 ×1", "徽章碎片 ×3" }

function Mail.Title(i) return string.format("第 %d 封 · %s", i, gifts[(i - 1) % #gifts + 1]) end

function Mail.Info(i)
  local day = (i - 1) % 28 + 1
  return string.format("%s · 12月%d日", senders[(i - 1) % #senders + 1], day)
end

-- Texts of one row object, found once per object (the list reuses the objects).
local rows = setmetatable({}, { __mode = "k" })
local function row(go)
  local r = rows[go]
  if r == nil then
    local t = go.transform
    local textType = typeOf("Engine.UI.Text")
    r = {
      title = t:Find("Title").gameObject:GetComponent(textType),
      info = t:Find("Info").gameObject:GetComponent(textType),
      btn = t:Find("btn/Text").gameObject:GetComponent(textType),
    }
    rows[go] = r
  end
  return r
end

function Mail.OnItem(go, index)
  local r = row(go)
  r.title.text = Mail.Title(index)
  r.info.text = Mail.Info(index)
  r.btn.text = Mail.claimed[index] and "已领取" or "领取"
end

function Mail.OnEvent(path, index)
  if path ~= "btn" or Mail.claimed[index] then return end
  Mail.claimed[index] = true
  Mail.claimedCount = Mail.claimedCount + 1
  Mail.list:UpdateCell(index)
  Mail.ShowCount()
  Debug.Log("<group=mail>mail: claimed " .. Mail.claimedCount .. " (last " .. index .. ")")
end

function Mail.ShowCount()
  if Mail.panel == nil or IsNull(Mail.panel) then return end
  local t = Mail.panel.transform:Find("Window/Count").gameObject:GetComponent(typeOf("Engine.UI.Text"))
  t.text = string.format("共 %d 封 · 已领取 %d", Mail.count, Mail.claimedCount)
end

function Mail.Close()
  local panels = Quellbase.LuaHelper.GetPanelManager()
  if panels then panels:ClosePanel("lobbyMailList") end
  Mail.panel = nil
  Mail.list = nil
end

function Mail.Open()
  if Mail.panel ~= nil and not IsNull(Mail.panel) then return end
  local panels = Quellbase.LuaHelper.GetPanelManager()
  if panels == nil then return end
  panels:CreatePanel("lobby", "MailList", "", function(panel)
    if panel == nil then
      Debug.LogWarning("mail: the mail panel could not be created")
      return
    end
    Mail.panel = panel
    local list = panel.transform:Find("Window/List").gameObject:GetComponent(typeOf("Quellbase.LoopScrollRectView"))
    Mail.list = list
    list:AddListener("btn")
    list:Setup(Mail.OnItem, Mail.OnEvent)
    list:ShowList(Mail.count)
    local bhv = panel:GetComponent(typeOf("Quellbase.LuaBehaviour"))
    local function find(path) return panel.transform:Find(path).gameObject end
    bhv:AddListener(find("Window/BtnClose"), function() Mail.Close() end)
    bhv:AddListener(find("Window/BtnPrev"), function() list:RollLeft() end)
    bhv:AddListener(find("Window/BtnNext"), function() list:RollRight() end)
    bhv:AddListener(find("Window/BtnLast"), function() list:ScrollToItem(Mail.count) end)
    Mail.ShowCount()
  end)
end

return Mail
