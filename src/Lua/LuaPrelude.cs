/*
 * Holds the Lua script that keeps per-stage callback lists and schedules coroutines on top of
 * them. LuaLooper finds Looper._tick, _late, _fixed and _endofframe by these names, so a rename
 * must be made on both sides. A tick advances the clocks first, then runs the update callbacks,
 * then resumes routines whose wait is over, so both see the new time and frame count. Errors from
 * callbacks, routines and wait conditions gather in one shared list instead of stopping the pass.
 * Each entry point empties that list on return, giving one joined string, or nil when nothing
 * failed, and LuaLooper logs the string.
 */
namespace LuaBinding;

/// <summary>The runtime's own base script: the looper's entry points and script routines (see content/lua/README.md).</summary>
internal static class LuaPrelude
{
    /// <summary>
    /// A pass walks a copy of its list, so a callback removed meanwhile still runs once more and an
    /// added one waits for the next pass. Routine.Start runs the function at once up to its first
    /// yield. Stop only clears the states entry, so states is checked again before each resume and
    /// stale waits are dropped there. resumeDue replaces waiting before stepping, otherwise waits
    /// queued by resumed routines would be lost. WaitSeconds(0.5) at time 1.0 stores 1.5; with
    /// ticks of 0.2 it resumes at 1.6. WaitFrames(2) at frame 5 resumes at frame 7, WaitFrames(0)
    /// from an update callback's routine in the same tick.
    /// </summary>
    public const string Source = """
        local coroutine, pcall, xpcall, traceback, tostring = coroutine, pcall, xpcall, debug.traceback, tostring
        local concat = table.concat

        Looper = { deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, time = 0, unscaledTime = 0, frameCount = 0 }
        local lists = { update = {}, late = {}, fixed = {} }
        local errors = {}

        local function add(list, fn, obj)
          for i = 1, #list do
            local e = list[i]
            if e[1] == fn and e[2] == obj then return fn end
          end
          list[#list + 1] = { fn, obj }
          return fn
        end
        local function remove(list, fn, obj)
          for i = #list, 1, -1 do
            local e = list[i]
            if e[1] == fn and e[2] == obj then table.remove(list, i) return true end
          end
          return false
        end
        local function report(msg) errors[#errors + 1] = tostring(msg) end
        local function handler(msg) return traceback(tostring(msg), 2) end
        local function run(list, ...)
          local snapshot = { unpack(list) }
          for i = 1, #snapshot do
            local e = snapshot[i]
            local ok, err
            if e[2] ~= nil then ok, err = xpcall(function(...) return e[1](e[2], ...) end, handler, ...)
            else ok, err = xpcall(e[1], handler, ...) end
            if not ok then report(err) end
          end
        end
        local function flush()
          if #errors == 0 then return nil end
          local text = concat(errors, "\n")
          errors = {}
          return text
        end

        function Looper.AddUpdate(fn, obj) return add(lists.update, fn, obj) end
        function Looper.RemoveUpdate(fn, obj) return remove(lists.update, fn, obj) end
        function Looper.AddLateUpdate(fn, obj) return add(lists.late, fn, obj) end
        function Looper.RemoveLateUpdate(fn, obj) return remove(lists.late, fn, obj) end
        function Looper.AddFixedUpdate(fn, obj) return add(lists.fixed, fn, obj) end
        function Looper.RemoveFixedUpdate(fn, obj) return remove(lists.fixed, fn, obj) end

        -- Routines: coroutines that wait seconds (scaled time), frames, the end of the frame or a condition.
        Routine = {}
        local waiting, endOfFrame = {}, {}
        local states = setmetatable({}, { __mode = "k" })

        local function step(co, ...)
          local ok, kind, value = coroutine.resume(co, ...)
          if not ok then
            states[co] = nil
            report(traceback(co, tostring(kind)))
            return
          end
          if coroutine.status(co) == "dead" then states[co] = nil return end
          if kind == "eof" then endOfFrame[#endOfFrame + 1] = co
          elseif kind == "seconds" then waiting[#waiting + 1] = { co, "t", Looper.time + (value or 0) }
          elseif kind == "until" then waiting[#waiting + 1] = { co, "u", value }
          else waiting[#waiting + 1] = { co, "f", Looper.frameCount + (value or 1) } end
        end

        function Routine.Start(fn, ...)
          local co = coroutine.create(fn)
          states[co] = true
          step(co, ...)
          return co
        end
        function Routine.Stop(co) states[co] = nil end
        function Routine.IsRunning(co) return states[co] == true end
        function Routine.WaitSeconds(s) coroutine.yield("seconds", s) end
        function Routine.WaitFrames(n) coroutine.yield("frames", n or 1) end
        function Routine.WaitFrame() coroutine.yield("frames", 1) end
        function Routine.WaitEndOfFrame() coroutine.yield("eof") end
        function Routine.WaitUntil(pred) coroutine.yield("until", pred) end

        local function resumeDue()
          local due, keep = {}, {}
          for i = 1, #waiting do
            local w = waiting[i]
            local co, kind, v = w[1], w[2], w[3]
            if states[co] then
              local ready
              if kind == "t" then ready = Looper.time >= v
              elseif kind == "f" then ready = Looper.frameCount >= v
              else
                local ok, r = pcall(v)
                if not ok then report(r) states[co] = nil else ready = r end
              end
              if ready then due[#due + 1] = co elseif states[co] then keep[#keep + 1] = w end
            end
          end
          waiting = keep
          for i = 1, #due do if states[due[i]] then step(due[i]) end end
        end

        function Looper._tick(dt, udt)
          Looper.deltaTime, Looper.unscaledDeltaTime = dt, udt
          Looper.time = Looper.time + dt
          Looper.unscaledTime = Looper.unscaledTime + udt
          Looper.frameCount = Looper.frameCount + 1
          run(lists.update, dt, udt)
          resumeDue()
          return flush()
        end
        function Looper._late() run(lists.late) return flush() end
        function Looper._fixed(dt) Looper.fixedDeltaTime = dt run(lists.fixed, dt) return flush() end
        function Looper._endofframe()
          local list = endOfFrame
          endOfFrame = {}
          for i = 1, #list do if states[list[i]] then step(list[i]) end end
          return flush()
        end
        function Looper._reporterrors() return flush() end
        """;
}
