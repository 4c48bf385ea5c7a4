-- What the Android side's results reach: the login, payment and tips helpers, and the permission window's event.
-- The demo versions log what came (never a token itself) and keep the last value in platform.last for tests.

local platform = { last = {} }

pcall(require, "battle.services") -- it sets up _G.ui_mgr.msg_center

_G.http_helper = _G.http_helper or {}
if _G.http_helper.one_key_login == nil then
  function _G.http_helper:one_key_login(token)
    platform.last.login = token
    Debug.Log("sdk: one-key login with a token of " .. #tostring(token) .. " characters")
  end
end

_G.tips_helper = _G.tips_helper or {}
if _G.tips_helper.show_login_fail_tips == nil then
  function _G.tips_helper:show_login_fail_tips(code)
    platform.last.login_fail = code
    Debug.LogWarning("sdk: the login failed (" .. tostring(code) .. ")")
  end
end

_G.pay_helper = _G.pay_helper or {}
if _G.pay_helper.get_result_alipay == nil then
  function _G.pay_helper:get_result_alipay(result)
    platform.last.pay = result
    Debug.Log("sdk: payment result " .. tostring(result))
  end
end

local mc = _G.ui_mgr and _G.ui_mgr.msg_center
if mc ~= nil and mc.listen ~= nil then
  mc:listen("close_permission_window", function(v)
    platform.last.permission = v
    Debug.Log("sdk: the permission window closed (" .. tostring(v) .. ")")
  end)
end

return platform
