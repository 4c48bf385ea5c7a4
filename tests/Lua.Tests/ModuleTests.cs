/*
 * Runs Lua snippets in states with the modules opened and compares the results as .NET values; Lua
 * numbers arrive as double, hence 3.0 and not 3. The first tests check that modules are loaded and
 * answer simple calls. The rest take sproto.core from schema text through encode and decode,
 * including values it must refuse. A state is built per case, so globals set by one script cannot
 * reach another.
 */
using LuaBinding;

namespace Lua.Tests;

public class ModuleTests
{
    [Fact]
    public void EveryModuleIsLoadedInOrder()
    {
        using var t = new TestState();
        foreach (var name in new[] { "pb", "sproto.core", "lpeg", "bit", "socket.core", "cjson", "cjson.safe" })
            Assert.Equal("table", t.Eval($"type(package.loaded['{name}'])"));
        Assert.DoesNotContain(t.Log, l => l.Level == LuaLogLevel.Error);
        // A value left behind while opening the modules would show here as a nonzero Top.
        Assert.Equal(0, t.Lua.Top);
    }

    /// <summary>
    /// cjson.safe returns nil and a message instead of raising, so select(2, ...) picks the
    /// message. The bit case is 15 + 16 = 31.
    /// </summary>
    [Theory]
    [InlineData("require('cjson').encode({ name = '中文' })", "{\"name\":\"中文\"}")]
    [InlineData("require('cjson').decode('{\"a\":[1,2,3]}').a[3]", 3.0)]
    [InlineData("select(2, require('cjson.safe').decode('{broken'))", "Expected object key string but found invalid token at character 2")]
    [InlineData("require('lpeg').match(lpeg.C(lpeg.R('az')^1) * lpeg.P('=') * lpeg.C(lpeg.R('09')^1), 'hp=42')", "hp")]
    [InlineData("bit.band(0xff, 0x0f) + bit.lshift(1, 4)", 31.0)]
    [InlineData("type(require('socket.core').gettime())", "number")]
    [InlineData("package.loaded.pb.version", "quell-pb-0")]
    public void ModulesWork(string expr, object expected)
    {
        using var t = new TestState();
        Assert.Equal(expected, t.Eval(expr));
    }

    [Fact]
    public void SprotoRoundTripsAMessageFromScript()
    {
        using var t = new TestState();
        // Covers a negative integer, a list of the record's own type and a double, with pack and
        // unpack in between. result, tag and response are globals so that the asserts below can
        // reach them.
        t.Lua.DoString("""
            local core = require "sproto.core"
            local sp = core.newproto([[
              .Person { name 0 : string  age 1 : integer  marital 2 : boolean  children 3 : *Person  scores 5 : *integer  ratio 6 : double }
              login 7 { request { user 0 : string } response { ok 0 : boolean } }
            ]])
            local st = core.querytype(sp, "Person")
            local bytes = core.unpack(core.pack(core.encode(st, { name = "Alice", age = 100000, marital = true,
              children = { { name = "Bob", age = 3 } }, scores = { 1, -2, 3 }, ratio = 0.25 })))
            result = core.decode(st, bytes)
            tag, request, response = core.protocol(sp, "login")
            """);
        Assert.Equal("Alice", t.Eval("result.name"));
        Assert.Equal(100000.0, t.Eval("result.age"));
        Assert.Equal(true, t.Eval("result.marital"));
        Assert.Equal("Bob", t.Eval("result.children[1].name"));
        Assert.Equal(-2.0, t.Eval("result.scores[2]"));
        Assert.Equal(0.25, t.Eval("result.ratio"));
        Assert.Equal(7.0, t.Eval("tag"));
        // response is the type made from the inline body, and it must encode and decode like a
        // named one.
        Assert.Equal(true, t.Eval("require('sproto.core').decode(response, require('sproto.core').encode(response, { ok = true })).ok"));
    }

    [Fact]
    public void SprotoFromScriptKeepsBytesTakesATargetAndLooksProtocolsUpByNumber()
    {
        using var t = new TestState();
        // raw is not valid UTF-8 and holds a zero byte, so a text conversion or zero-terminated
        // copy on the way would change it. Two zero bytes follow the record to show that used
        // stops at its end. For response nil, protocol yields true in place of a type.
        var r = t.Lua.DoStringResults("""
            local core = require "sproto.core"
            local sp = core.newproto([[
              login 3 { request Login  response nil }
              .Login { user 0 : string  blob 1 : binary  n 2 : integer }
            ]])
            local st = core.querytype(sp, "Login")
            local raw = "\255\254\0\128"
            local bytes = core.encode(st, { user = raw, blob = raw, n = 5 })
            local target = { keep = 1 }
            local out, used = core.decode(st, bytes .. "\0\0", target)
            local name, request, response = core.protocol(sp, 3)
            local tag = core.protocol(sp, "login")
            return out == target, out.keep, out.user == raw, out.blob == raw, used == #bytes, bytes:find(raw, 1, true) ~= nil,
              name, request == st, response, tag
            """);
        Assert.Equal(new object?[] { true, 1.0, true, true, true, true, "login", true, true, 3.0 }, r);
    }

    [Theory]
    [InlineData("{ n = true }", "is not an integer")]
    [InlineData("{ user = 12 }", "is not a string")]
    [InlineData("{ list = { 1, nil, 3 } }", "not an array")]
    [InlineData("{ list = { 1, 2, x = 3 } }", "not an array")]
    [InlineData("(function() local s = {} s.self = s return s end)()", "too deep")]
    public void SprotoFromScriptRefusesWhatTheFormatRefuses(string value, string expected)
    {
        using var t = new TestState();
        // With $$ only doubled braces interpolate, so single braces stay Lua and schema syntax.
        // pcall turns the raised error into false plus its message.
        var r = t.Lua.DoStringResults($$"""
            local core = require "sproto.core"
            local st = core.querytype(core.newproto(".T { user 0 : string  n 1 : integer  list 2 : *integer  self 3 : T }"), "T")
            return pcall(core.encode, st, {{value}})
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains(expected, (string)r[1]!);
    }
}
