/*
 * Runs the debug console headless, against a fresh world and a Lua state whose cheat object writes
 * down its calls. Each test builds a ConsoleFixture, works the console by transform path (type
 * into a field, press a button, step a frame) and then reads log entries, page visibility, the
 * chunks sent to Lua, or what Lua received. Some tests call the console's static helpers directly,
 * such as its parsers. The game, the clock and the culture are shared static state, so the fixture
 * sets them up on construction and resets them on disposal; keep it in a using declaration.
 */
using System.Globalization;
using System.Numerics;
using APP;
using Debuger;
using Engine;
using Engine.UI;
using LuaBinding;
using Quellbase;

namespace Game.Tests;

/// <summary>The debug console: log capture and grouping, the log and detail pages, the settings groups, the cheat
/// entries and the item page, on the console's own template and a Lua cheat object that records its calls.</summary>
public class ConsoleTests
{
    /// <summary>
    /// Owns one world, one Lua state and the console on top of them. A chunk can be checked twice:
    /// as text in Chunks, and as the call that arrived in the Lua table "received".
    /// </summary>
    private sealed class ConsoleFixture : IDisposable
    {
        public readonly World World;
        public readonly LuaState Lua;
        public readonly List<string> Chunks = new();
        public readonly SimulatedUIInput Pointer = new();
        public readonly DebugHelper Console;
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the caller's culture
        /// before the constructor switches to the invariant one.
        /// </summary>
        private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

        /// <summary>
        /// The order matters: world and game statics are reset first, Lua and the chunk runner come
        /// next, and the console is fetched last, when all it may call is in place. itemRows sets
        /// the length of the item table that the item page reads.
        /// </summary>
        public ConsoleFixture(int itemRows = 6)
        {
            World = ShellWorld.Fresh();
            BattleStatics.ResetForTests();
            GameLogic.ResetForTests();
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            UIInput.Source = Pointer;
            UIRuntime.Current.ScreenSize = new Vector2(1280, 720);
            Lua = new LuaState();
            Lua.RegisterAll();
            // The metatable answers any cheat name with a function that appends { name, args } to
            // "received", so a test needs no stub per cheat. ITEMS is replaced by the row count,
            // giving rows named item1, item2 and so on.
            Lua.DoString("""
                received = {}
                _G.cheat = setmetatable({}, { __index = function(_, name)
                  return function(...) received[#received + 1] = { name = name, args = { ... } } end
                end })
                _G.item_proxy = { item_id_convert_sprite = function(self, id) return nil end }
                local items = {}
                for i = 1, ITEMS do items[i] = { name = "item" .. i } end
                game = { config_mgr = { all_data = { game_item = items } } }
                """.Replace("ITEMS", itemRows.ToString(CultureInfo.InvariantCulture)));
            // The chunk is noted before it runs, so its text is on record even when Lua raises an
            // error on it.
            GameCallLua.ChunkRunner = c => { Chunks.Add(c); Lua.DoString(c); };
            // Must be on for the cheat tests: with debugMode off, the same presses send no chunk.
            GameLogic.debugMode = true;
            Console = DebugHelper.Instance;
            Frame();
        }

        public void Frame() => World.Step(1f / 60f);

        /// <summary>
        /// Throws with the path in the message, so a renamed or missing node fails at the lookup
        /// and not later as a null reference.
        /// </summary>
        public Transform Find(string path) => Console.transform.Find(path) ?? throw new InvalidOperationException("no " + path);

        /// <summary>
        /// Invokes the click event directly, with no pointer or hit test. Buttons inside a hidden
        /// page or group can therefore be pressed, which several tests rely on when they never open
        /// the settings page.
        /// </summary>
        public void Press(string path) => Find(path).gameObject.GetComponent<Button>()!.onClick.Invoke();

        public void Type(string entryPath, string text) => Find(entryPath + "/InputField").gameObject.GetComponent<InputField>()!.text = text;

        public string Field(string entryPath) => Find(entryPath + "/InputField").gameObject.GetComponent<InputField>()!.text;

        public bool Shown(string path) => Find(path).gameObject.activeSelf;

        /// <summary>
        /// Prefixes "return" and gives back the first result. Lua numbers arrive as double, so
        /// compare with 5.0 and not 5.
        /// </summary>
        public object? Eval(string expr) => Lua.DoStringResults("return " + expr)[0];

        /// <summary>
        /// The statics that were pointed at this fixture are reset before the Lua state is
        /// disposed. Time scale, culture and input source would otherwise outlive the test and leak
        /// into the next one.
        /// </summary>
        public void Dispose()
        {
            GameCallLua.ResetStatics();
            GameCallLuaParam.ResetStatics();
            DebugHelper.ResetForTests();
            GameLogic.ResetForTests();
            Time.timeScale = 1;
            Lua.Dispose();
            CultureInfo.CurrentCulture = _culture;
            UIInput.Source = new EngineInputSource();
        }
    }

    private static readonly DateTime T0 = new(2026, 5, 1, 9, 30, 0);

    /// <summary>
    /// A group entry keeps the place, time and type of its first message and takes the text of its
    /// latest: a:x, b:y, a:z gives z at minute 0, then y at minute 1. The marker counts only at the
    /// very start and with its closing bracket; an empty group name is still a group.
    /// </summary>
    public static TheoryData<string[], string[]> GroupCases => new()
    {
        // message sequence (type letter + text) → entries as "condition@minute:type"
        { ["l<group=net>connecting", "l<group=net>connected"], ["connected@0:Log"] },
        { ["w<group=net>slow", "e<group=net>lost"], ["lost@0:Warning"] },
        { ["l<group=a>x", "l<group=b>y", "l<group=a>z"], ["z@0:Log", "y@1:Log"] },
        { ["lplain", "lplain"], ["plain@0:Log", "plain@1:Log"] },
        { ["l<group=no bracket", "l<group=no bracket"], ["<group=no bracket@0:Log", "<group=no bracket@1:Log"] },
        { ["l<group=>empty", "l<group=>again"], ["again@0:Log"] },
        { ["lx <group=a>y"], ["x <group=a>y@0:Log"] },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Messages_of_a_group_share_the_entry_of_the_first_and_others_stand_alone(string[] messages, string[] expected)
    {
        using var f = new ConsoleFixture();
        // The console may already hold entries from start-up, so only those added after this point
        // are compared.
        int before = f.Console.Logs.Count;
        for (int i = 0; i < messages.Length; i++)
        {
            var type = messages[i][0] switch { 'w' => LogType.Warning, 'e' => LogType.Error, _ => LogType.Log };
            // Message i is stamped i minutes after T0, which lets the expected text tell whose
            // time an entry kept.
            f.Console.Capture(messages[i][1..], "stack" + i, type, T0.AddMinutes(i));
        }
        var got = f.Console.Logs.Skip(before).Select(e => $"{e.condition}@{(e.now - T0).Minutes}:{e.type}");
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_log_keeps_its_newest_entries_and_a_dropped_group_starts_afresh()
    {
        using var f = new ConsoleFixture();
        // This entry is the oldest of the test, so the flood of MaxLogs + 50 lines pushes it out.
        f.Console.Capture("<group=g>first", "", LogType.Log, T0);
        for (int i = 0; i < DebugHelper.MaxLogs + 50; i++) f.Console.Capture("line " + i, "", LogType.Log, T0);
        Assert.Equal(DebugHelper.MaxLogs, f.Console.Logs.Count);
        Assert.Equal("line " + (DebugHelper.MaxLogs + 49), f.Console.Logs[^1].condition);
        Assert.DoesNotContain(f.Console.Logs, e => e.condition == "first");
        // The type proves that a new entry was made: a reused one would have kept Log from its
        // first message, as the group cases show.
        f.Console.Capture("<group=g>again", "", LogType.Warning, T0.AddHours(1));
        Assert.Equal("again", f.Console.Logs[^1].condition);
        Assert.Equal(LogType.Warning, f.Console.Logs[^1].type);
    }

    [Theory]
    [InlineData(LogType.Error, "red")]
    [InlineData(LogType.Exception, "red")]
    [InlineData(LogType.Warning, "yellow")]
    [InlineData(LogType.Log, "white")]
    public void Log_lines_are_coloured_by_severity(LogType type, string colour)
    {
        // Needed although LineText is static: the fixture sets the invariant culture for the whole
        // test, and the expected 09:30 is in its short time form.
        using var f = new ConsoleFixture();
        var info = new DebugHelper.DebugInfo { condition = "boom", type = type, now = T0 };
        Assert.Equal("<09:30>:<color=" + colour + ">boom</color>", DebugHelper.LineText(info));
    }

    [Fact]
    public void The_log_page_lists_the_engine_log_shows_a_detail_and_copies_it()
    {
        using var f = new ConsoleFixture();
        Assert.False(f.Shown("LogView"));
        for (int i = 0; i < 300; i++) Debug.Log("message " + i);
        Debug.LogWarning("<group=net>connecting");
        Debug.LogWarning("<group=net>connected");
        Assert.Equal("connected", f.Console.Logs[^1].condition);
        Assert.Equal(LogType.Warning, f.Console.Logs[^1].type);

        f.Press("LogButton");
        Assert.True(f.Shown("LogView"));
        // The rows are read only after a frame has been stepped, while the page itself is already
        // active straight after the press.
        f.Frame();
        var content = f.Find("LogView/Content");
        var rows = content.Children.Where(c => c.gameObject.activeSelf).ToList();
        Assert.InRange(rows.Count, 1, 40); // only the rows in view are alive
        // The list knows the full entry count through MaxCount although just a few row objects
        // exist. IndexOf maps a row object back to its log entry, so the test does not lean on the
        // order of the children.
        var list = f.Find("LogView").gameObject.GetComponent<LoopScrollRectView>()!;
        Assert.Equal(f.Console.Logs.Count, list.MaxCount);

        var row = rows.OrderBy(r => list.IndexOf(r.gameObject)).First();
        int index = list.IndexOf(row.gameObject);
        Assert.Equal(DebugHelper.LineText(f.Console.Logs[index]), row.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        row.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(f.Shown("LogDetailView"));
        var detail = f.Find("LogDetailView/Viewport/Content/Text").gameObject.GetComponent<Text>()!.text;
        Assert.StartsWith(f.Console.Logs[index].now.ToString("t", CultureInfo.InvariantCulture) + ":<color=" + DebugHelper.ColourOf(f.Console.Logs[index].type) + ">" + f.Console.Logs[index].condition + "</color>\n", detail);

        // Emptied first, so that the text found afterwards must come from the copy button. What is
        // copied is the bare condition, without the time or the colour tags of the detail page.
        Clipboard.text = "";
        f.Press("LogDetailView/Viewport/Content/ButtonArea/CopyButton");
        Assert.Equal(f.Console.Logs[index].condition, Clipboard.text);
        f.Press("LogDetailView/Viewport/Content/ButtonArea/BackButton");
        Assert.False(f.Shown("LogDetailView"));

        // a message while the page is open joins the list and keeps the scroll position
        var listContent = f.Find("LogView/Content").gameObject.GetComponent<RectTransform>()!;
        // Scrolls away from the top, so that a list rebuilt from its start when entries arrive
        // would show as a changed offset.
        listContent.anchoredPosition = new Vector2(0, 200);
        Debug.Log("one more");
        Debug.Log("and another");
        f.Frame();
        Assert.Equal(f.Console.Logs.Count, list.MaxCount);
        Assert.Equal(200, listContent.anchoredPosition.Y);

        f.Press("LogButton");
        Assert.False(f.Shown("LogView"));
    }

    /// <summary>
    /// Either mode hides the lobby group and shows the shared battle group; the survival group
    /// appears only in survival mode. Switching a mode off brings back the lobby group alone.
    /// </summary>
    [Theory]
    [InlineData("normal", true, false, false, true)]
    [InlineData("normal", false, true, true, false)]
    [InlineData("survival", true, false, true, true)]
    [InlineData("survival", false, true, false, false)]
    public void Battle_modes_switch_the_settings_groups(string mode, bool on, bool lobby, bool survival, bool battle)
    {
        using var f = new ConsoleFixture();
        if (mode == "normal") DebugHelper.Instance.NormalModeOnOff(on);
        else DebugHelper.Instance.SurvivalModeOnOff(on);
        Assert.Equal(lobby, f.Shown("SettingView/Viewport/Content/lobby"));
        Assert.Equal(survival, f.Shown("SettingView/Viewport/Content/survival"));
        Assert.Equal(battle, f.Shown("SettingView/Viewport/Content/normalAndSurvival"));
    }

    /// <summary>
    /// Failure is reported as -1. Surrounding blanks and exponents are accepted, a comma is not,
    /// and 1e39 is refused because it lies beyond the float range (about 3.4e38). A typed -3 comes
    /// through as -3, so callers must turn negatives away themselves.
    /// </summary>
    [Theory]
    [InlineData("100", 100f)]
    [InlineData("1.5", 1.5f)]
    [InlineData(" 7 ", 7f)]
    [InlineData("1e3", 1000f)]
    [InlineData("-3", -3f)]
    [InlineData("", -1f)]
    [InlineData("12x", -1f)]
    [InlineData("1,5", -1f)]
    [InlineData("NaN", -1f)]
    [InlineData("Infinity", -1f)]
    [InlineData("-Infinity", -1f)]
    [InlineData("∞", -1f)]
    [InlineData("1e39", -1f)]
    public void Number_fields_take_finite_numbers_only(string text, float value)
    {
        Assert.Equal(value, DebugHelper.ParseNumber(text));
    }

    /// <summary>
    /// Uses the same -1 for failure. 99999999999 exceeds the int maximum of 2147483647 and fails
    /// instead of wrapping, while -2 parses as itself.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("", -1)]
    [InlineData("7.5", -1)]
    [InlineData("99999999999", -1)]
    [InlineData("-2", -2)]
    public void The_count_field_takes_whole_numbers_in_range(string text, int value)
    {
        Assert.Equal(value, DebugHelper.ParseCount(text));
    }

    /// <summary>
    /// Each row gives the entry, the texts typed one after another, and the chunk expected, where
    /// null means nothing may be sent. Negative numbers parse but are not sent.
    /// </summary>
    public static TheoryData<string, string[], string?> NumberEntryCases => new()
    {
        { "set_coin", ["100"], "_G.cheat.set_coin(100)" },
        { "set_diamond", ["2.5"], "_G.cheat.set_diamond(2.5)" },
        { "set_red_packet", ["12", "12x"], null }, // the field no longer holds a number: nothing stale is sent
        { "set_energy", ["NaN"], null },
        { "set_energy", ["-3"], null },
        { "set_energy", [""], null },
    };

    [Theory]
    [MemberData(nameof(NumberEntryCases))]
    public void Number_entries_send_their_cheat_once_and_empty_the_field(string entry, string[] typed, string? chunk)
    {
        using var f = new ConsoleFixture();
        string path = "SettingView/Viewport/Content/lobby/" + entry;
        foreach (var t in typed) f.Type(path, t);
        f.Press(path + "/Button");
        if (chunk == null) Assert.Empty(f.Chunks);
        else
        {
            Assert.Equal([chunk], f.Chunks);
            Assert.Equal(entry, f.Eval("received[1].name"));
            Assert.Equal("", f.Field(path));
        }
        // The field was emptied by the successful send, so this press finds no number. The list
        // still holds the first chunk; a repeated send would make the count two.
        f.Press(path + "/Button");
        Assert.True(f.Chunks.Count <= 1);
    }

    [Fact]
    public void The_time_scale_entry_sets_the_clock_and_a_second_press_does_nothing()
    {
        using var f = new ConsoleFixture();
        const string path = "SettingView/Viewport/Content/lobby/set_time_scale";
        Assert.Equal("时间尺度", f.Find(path + "/InputField/Placeholder").gameObject.GetComponent<Text>()!.text);
        f.Type(path, "1.5");
        f.Press(path + "/Button");
        Assert.Equal(1.5f, Time.timeScale);
        Assert.Equal("", f.Field(path));
        // Put back to 1 by hand, so a second press that still applied 1.5 would be seen. This
        // entry acts on the engine clock directly, which is why no chunk is expected.
        Time.timeScale = 1;
        f.Press(path + "/Button");
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(f.Chunks);
    }

    /// <summary>
    /// The texts hold characters that could end or break a Lua string literal: quotes, a backslash,
    /// closing long brackets and a newline. Each must arrive in Lua unchanged as one argument. The
    /// exact chunk is pinned for "gold" alone, so the way of escaping the others stays free.
    /// </summary>
    [Theory]
    [InlineData("gold")]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash")]
    [InlineData("]] os.exit() --[[")]
    [InlineData("line\nbreak")]
    public void The_cheat_code_reaches_the_scripts_as_the_same_text(string code)
    {
        using var f = new ConsoleFixture();
        const string path = "SettingView/Viewport/Content/cheat_code";
        // Raises the change event itself instead of setting the field's text, so the listener gets
        // exactly this string.
        f.Find(path + "/InputField").gameObject.GetComponent<InputField>()!.onValueChanged.Invoke(code);
        f.Press(path + "/Button");
        Assert.Equal("cheat_code", f.Eval("received[1].name"));
        Assert.Equal(code, f.Eval("received[1].args[1]"));
        if (code == "gold") Assert.Equal("_G.cheat.cheat_code(\"gold\")", f.Chunks.Single());
        f.Press(path + "/Button"); // the field is empty now
        Assert.Single(f.Chunks);
    }

    [Fact]
    public void Buttons_send_their_cheats_and_nothing_leaves_the_console_outside_debug_mode()
    {
        using var f = new ConsoleFixture();
        // Shows the survival group and hides the lobby one; the lobby buttons still answer because
        // Press skips visibility.
        f.Console.SurvivalModeOnOff(true);
        string[] buttons = ["lobby/open_all_gate", "lobby/open_all_character", "survival/upgrade", "survival/open_box"];
        foreach (var b in buttons) f.Press("SettingView/Viewport/Content/" + b);
        Assert.Equal(["_G.cheat.open_all_gate()", "_G.cheat.open_all_character()", "_G.cheat.survival_upgrade()", "_G.cheat.survival_open_box()"], f.Chunks);
        Assert.Equal("解锁全部关卡", f.Find("SettingView/Viewport/Content/lobby/open_all_gate/Text").gameObject.GetComponent<Text>()!.text);

        // Switched off after the console was built, so the flag has to be looked at when a button
        // is pressed, not once at start-up.
        GameLogic.debugMode = false;
        f.Chunks.Clear();
        foreach (var b in buttons) f.Press("SettingView/Viewport/Content/" + b);
        f.Type("SettingView/Viewport/Content/lobby/set_coin", "5");
        f.Press("SettingView/Viewport/Content/lobby/set_coin/Button");
        Assert.Empty(f.Chunks);
    }

    [Fact]
    public void Win_and_lose_do_nothing_outside_a_battle()
    {
        using var f = new ConsoleFixture();
        // Only shows the battle group; no battle is started, so win and lose must not mark the
        // game as ended.
        f.Console.NormalModeOnOff(true);
        f.Press("SettingView/Viewport/Content/normalAndSurvival/win");
        f.Press("SettingView/Viewport/Content/normalAndSurvival/lose");
        f.Press("SettingView/Viewport/Content/normalAndSurvival/invincible");
        Assert.False(GameLogic.Instance.isEnd);
        Assert.Empty(f.Chunks);
    }

    [Fact]
    public void The_first_settings_press_builds_the_item_rows_and_a_count_needs_a_row()
    {
        // Six table rows give three item rows: the page leaves out the first three, so it starts
        // at item4.
        using var f = new ConsoleFixture(itemRows: 6);
        Assert.False(f.Shown("SettingView"));
        f.Press("SettingButton");
        Assert.True(f.Shown("SettingView"));
        var group = f.Find("ItemCheatView/List/Viewport/Content/ToggleGroup");
        var rows = group.Children.Where(c => c.gameObject.activeSelf).ToList();
        Assert.Equal(["item4", "item5", "item6"], rows.Select(r => r.Find("name")!.gameObject.GetComponent<Text>()!.text));
        f.Press("SettingButton");
        f.Press("SettingButton");
        // Closing and opening again must not build the rows a second time, which would show six.
        Assert.Equal(3, group.Children.Count(c => c.gameObject.activeSelf));

        f.Press("SettingView/Viewport/Content/lobby/open_item_cheat");
        Assert.True(f.Shown("ItemCheatView"));
        const string count = "ItemCheatView/ButtonArea/set_item_count";
        // Typed before a row is chosen. The refused press leaves the 7 in the field, so the later
        // press sends it without typing again.
        f.Type(count, "7");
        f.Press(count + "/Button");
        Assert.DoesNotContain(f.Chunks, c => c.Contains("cheat_set_item_count"));

        // The second visible row is item5, and the selected id is its index in the item table, 5,
        // not its position on the page.
        rows[1].gameObject.GetComponent<Toggle>()!.isOn = true;
        Assert.Equal(5, f.Console.SelectedItem);
        f.Press(count + "/Button");
        Assert.Equal("_G.cheat.cheat_set_item_count({5,7})", f.Chunks.Single(c => c.Contains("cheat_set_item_count")));
        Assert.Equal(5.0, f.Eval("received[#received].args[1][1]"));
        Assert.Equal("", f.Field(count));
        f.Press("ItemCheatView/ButtonArea/BackButton");
        Assert.False(f.Shown("ItemCheatView"));
    }

    [Fact]
    public void An_item_table_of_three_rows_gives_an_empty_page()
    {
        // All three rows fall within the skipped ones, so the settings press must cope with
        // nothing to list.
        using var f = new ConsoleFixture(itemRows: 3);
        f.Press("SettingButton");
        Assert.DoesNotContain(f.Find("ItemCheatView/List/Viewport/Content/ToggleGroup").Children, c => c.gameObject.activeSelf);
    }

    /// <summary>
    /// The caller owns the history, the write position and the running sum, and passes them in on
    /// each call. While the history fills, the result is -1: fifty calls return it and the
    /// fifty-first gives the first average.
    /// </summary>
    [Fact]
    public void The_frame_rate_average_waits_for_a_full_history_and_follows_a_smaller_one()
    {
        var ring = new List<float>();
        int pos = 0;
        float sum = 0;
        for (int i = 0; i < 50; i++) Assert.Equal(-1f, UIForceRenderRate.GetAverage(ring, ref pos, ref sum, 0.02f, 50));
        Assert.Equal(0.02f, UIForceRenderRate.GetAverage(ring, ref pos, ref sum, 0.02f, 50), 5);
        // Half the history is now 0.04 and half 0.02, an average of 0.03. The next sample shifts
        // that to 0.0302 at most (1.51 / 50), hence the check to three decimals.
        for (int i = 0; i < 25; i++) UIForceRenderRate.GetAverage(ring, ref pos, ref sum, 0.04f, 50);
        Assert.Equal(0.03f, UIForceRenderRate.GetAverage(ring, ref pos, ref sum, 0.03f, 50) , 3);
        // lowered to 4: the last four values only
        for (int i = 0; i < 3; i++) UIForceRenderRate.GetAverage(ring, ref pos, ref sum, 0.01f, 4);
        // Shrinking from 50 to 4 must drop the old samples from the sum as well as from the list,
        // or the average would not be 0.01.
        Assert.Equal(0.01f, UIForceRenderRate.GetAverage(ring, ref pos, ref sum, 0.01f, 4), 5);
        Assert.Equal(4, ring.Count);
    }
}
