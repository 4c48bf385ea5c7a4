/*
 * Wires two pages of the console: the settings page, whose fields and buttons act on the engine,
 * the running battle or the script cheats, and the item-count page. GameFunc hooks up the settings
 * entries found under this transform and skips the ones the layout lacks. Typed values wait in
 * closures until the button beside them sends them. The first press of the settings button runs
 * SetItemCheat, whose rows set _selectedItem and whose count field sets _itemCount; its set button
 * needs both.
 */
using System.Globalization;
using APP;
using Engine;
using Engine.UI;
using GameFrame.Extension;
using LuaBinding;

namespace Debuger;

/// <summary>The settings page (time scale, invincibility, win and loss, cheats to the scripts) and the item-count page.</summary>
public partial class DebugHelper
{
    /// <summary>
    /// Ends with a slash because the entry methods append their path directly.
    /// </summary>
    private const string Entries = "SettingView/Viewport/Content/";
    private const string CheatObject = "_G.cheat.";
    /// <summary>Rows of the item table shown at most; a table longer than this is cut with a warning.</summary>
    public const int MaxItemRows = 1000;

    /// <summary>
    /// Follows the last row switched on. −1 blocks the set button, since row ids start at 4.
    /// </summary>
    private int _selectedItem = -1;
    /// <summary>
    /// Count parsed from the field, −1 when there is nothing to send; 0 is a real count.
    /// </summary>
    private int _itemCount = -1;

    /// <summary>Wires the settings page.</summary>
    public void GameFunc()
    {
        var settingButton = transform.Find("SettingButton");
        var settingView = transform.Find("SettingView");
        if (settingView != null)
        {
            void Close() => settingView.gameObject.SetActive(false);
            settingView.FindType<Button>(b => { b.onClick.RemoveAllListeners(); b.onClick.AddListener(Close); });
            settingView.FindType<Button>("Viewport", b => { b.onClick.RemoveAllListeners(); b.onClick.AddListener(Close); });
            // Starts hidden, so the first press of the settings button opens the page.
            settingView.gameObject.SetActive(false);
        }
        settingButton?.FindType<Button>(b =>
        {
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(() =>
            {
                if (settingView != null) settingView.gameObject.SetActive(!settingView.gameObject.activeSelf);
                // The item page is built once, on the first press. The flag is set before the
                // build, so a build that throws is not repeated on later presses.
                if (isActiveCheat) return;
                isActiveCheat = true;
                SetItemCheat();
            });
        });

        // Goes straight to the engine, not to the scripts. Zero passes the entry's check, so
        // typing 0 stops game time and 0.5 halves its speed.
        NumberEntry("lobby/set_time_scale", "时间尺度", v => Time.timeScale = v);
        NumberEntry("lobby/set_coin", "金币", v => SendNumber("set_coin", v));
        NumberEntry("lobby/set_diamond", "钻石", v => SendNumber("set_diamond", v));
        NumberEntry("lobby/set_red_packet", "奖券", v => SendNumber("set_red_packet", v));
        NumberEntry("lobby/set_energy", "能量", v => SendNumber("set_energy", v));
        ButtonEntry("lobby/open_item_cheat", "打开道具作弊", () => SetChildActive("ItemCheatView", true));
        ButtonEntry("lobby/open_all_gate", "解锁全部关卡", () => GameCallLua.DubugHelperCheat(CheatObject + "open_all_gate"));
        ButtonEntry("lobby/open_all_character", "解锁全部角色和位置", () => GameCallLua.DubugHelperCheat(CheatObject + "open_all_character"));
        ButtonEntry("survival/upgrade", "生存模式升级", () => GameCallLua.DubugHelperCheat(CheatObject + "survival_upgrade"));
        ButtonEntry("survival/open_box", "生存模式开宝箱", () => GameCallLua.DubugHelperCheat(CheatObject + "survival_open_box"));
        ButtonEntry("normalAndSurvival/invincible", "全体无敌", Invincible);
        ButtonEntry("normalAndSurvival/win", "直接胜利", Win);
        ButtonEntry("normalAndSurvival/lose", "直接失败", Lose);
        CheatCodeEntry("cheat_code", "作弊代码");
    }

    /// <summary>Every hero of the battle takes no damage.</summary>
    public static void Invincible()
    {
        // Needs no running battle: it flags the heroes listed at this moment and passes over
        // destroyed ones and those without a database.
        foreach (var hero in GameLogic.Instance.playerList)
            if (hero != null && !hero.IsDestroyed) hero.database?.SetData(GameDefine.IsInvincible, true);
    }

    /// <summary>Wins the running battle at once (the win window opens without delay).</summary>
    public static void Win()
    {
        var logic = GameLogic.Instance;
        if (logic.isStart) logic.GameWin(false);
    }

    /// <summary>Loses the running battle: every hero's HP to 0, the last hero first.</summary>
    public static void Lose()
    {
        var logic = GameLogic.Instance;
        if (!logic.isStart) return;
        var heroes = logic.playerList;
        // Counts down because a death may remove its hero from the list: losing index 2 of three
        // leaves indexes 0 and 1 where they were.
        for (int i = heroes.Count - 1; i >= 0; i--)
        {
            if (i >= heroes.Count) continue; // a death may shorten the list
            var hero = heroes[i];
            if (hero != null && !hero.IsDestroyed && hero.database != null) hero.HP = 0;
        }
    }

    /// <summary>
    /// Values with a fraction, such as 1.5, are passed on as floats. NumberEntry has already
    /// dropped negative ones.
    /// </summary>
    private static void SendNumber(string function, float value)
    {
        // Whole values go as integers, so 100 reads _G.cheat.set_coin(100).
        if (value == MathF.Floor(value) && value <= int.MaxValue) GameCallLua.DubugHelperCheat(CheatObject + function, (int)value);
        else GameCallLua.DubugHelperCheat(CheatObject + function, value);
    }

    /// <summary>Field text as a number for a cheat: −1 (nothing to do) for an empty field and for text that is
    /// not a finite number, so a stale value is never sent and NaN or infinity never reach the game.</summary>
    public static float ParseNumber(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return -1;
        // The invariant culture reads "0.5" the same on every system. "1e3" gives 1000, while
        // "1,000" is refused because thousands separators are not allowed. "-5" parses as −5,
        // which NumberEntry drops like −1.
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v)) return -1;
        return v;
    }

    /// <summary>Field text as a count: −1 for an empty field and for text that is not a whole number in range.</summary>
    public static int ParseCount(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return -1;
        // "12" gives 12 and "0" gives 0; "1.5" and "3000000000" (beyond int) give −1.
        return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : -1;
    }

    /// <summary>
    /// The two listeners share stored and field, and each call has its own pair, so entries do not
    /// affect one another. The text is parsed on every change, and the button only reads the
    /// result.
    /// </summary>
    private void NumberEntry(string path, string label, Action<float> action)
    {
        var entry = transform.Find(Entries + path);
        if (entry == null) return;
        float stored = -1;
        InputField? field = null;
        entry.FindType<InputField>("InputField", f =>
        {
            field = f;
            SetPlaceholder(f, label);
            f.onValueChanged.RemoveAllListeners();
            f.onValueChanged.AddListener(t => stored = ParseNumber(t));
        });
        entry.FindType<Button>("Button", b =>
        {
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(() =>
            {
                // Negative means empty or unreadable input; 0 is sent.
                if (stored < 0) return;
                action(stored);
                if (field != null) field.text = "";
                // After a send the entry is spent: pressing again does nothing until a new number
                // is typed.
                stored = -1;
            });
        });
    }

    private void ButtonEntry(string path, string label, Action action)
    {
        var entry = transform.Find(Entries + path);
        if (entry == null) return;
        entry.FindType<Text>("Text", t => t.text = label);
        entry.FindType<Button>(b =>
        {
            // Clearing first keeps one listener per button, so wiring the page again does not make
            // one press act twice.
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(action);
        });
    }

    /// <summary>
    /// Works like NumberEntry but keeps the text exactly as typed, without trimming; only an empty
    /// field is ignored.
    /// </summary>
    private void CheatCodeEntry(string path, string placeholder)
    {
        var entry = transform.Find(Entries + path);
        if (entry == null) return;
        string code = "";
        InputField? field = null;
        entry.FindType<InputField>("InputField", f =>
        {
            field = f;
            SetPlaceholder(f, placeholder);
            f.onValueChanged.RemoveAllListeners();
            f.onValueChanged.AddListener(t => code = t ?? "");
        });
        entry.FindType<Button>("Button", b =>
        {
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(() =>
            {
                if (code.Length == 0) return;
                // One quoted, escaped string: typed text never becomes Lua source.
                GameCallLua.DubugHelperCheat(CheatObject + "cheat_code", code);
                if (field != null) field.text = "";
                code = "";
            });
        });
    }

    private static void SetPlaceholder(InputField field, string label)
    {
        if (field.placeholder is Text t) t.text = label;
    }

    /// <summary>Builds the item-count page from the config table "item" of "game" (rows from 4 on).</summary>
    public void SetItemCheat()
    {
        var view = transform.Find("ItemCheatView");
        if (view == null) return;
        // Hidden while it is built; the "open_item_cheat" entry shows it.
        view.gameObject.SetActive(false);
        view.FindType<Button>("ButtonArea/BackButton", b =>
        {
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(() => view.gameObject.SetActive(false));
        });
        _selectedItem = -1;
        _itemCount = -1;
        var countEntry = view.Find("ButtonArea/set_item_count");
        InputField? countField = null;
        countEntry?.FindType<InputField>("InputField", f =>
        {
            countField = f;
            f.onValueChanged.RemoveAllListeners();
            f.onValueChanged.AddListener(t => _itemCount = ParseCount(t));
        });
        countEntry?.FindType<Button>("Button", b =>
        {
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(() =>
            {
                if (_itemCount < 0 || _selectedItem < 0) return;
                // Sends row id, then count, as one argument array. Only the count is reset
                // afterwards, so another count can be sent for the same item without picking it
                // again.
                GameCallLua.DubugHelperCheat(CheatObject + "cheat_set_item_count", new object[] { _selectedItem, _itemCount });
                if (countField != null) countField.text = "";
                _itemCount = -1;
            });
        });

        var group = view.Find("List/Viewport/Content/ToggleGroup");
        var template = group?.Find("Toggle");
        // Without a row template the page stays empty, though its back and set buttons are already
        // wired.
        if (group == null || template == null) return;
        // Disposed when the method returns, so the toggle listeners must hold only the row id, not
        // the table or a row.
        using var table = GameDefine.GetConfigTable("game", "item");
        if (table == null) return;
        int length = table.Length;
        if (length > MaxItemRows)
        {
            Debug.LogWarning($"DebugHelper: the item table has {length} rows; the page shows the first {MaxItemRows}");
            length = MaxItemRows;
        }
        // Ids run from 4 to length inclusive: a length of 10 gives the seven rows 4 to 10, and a
        // length below 4 gives none.
        for (int i = 4; i <= length; i++) AddItemRow(table, group, template.gameObject, i);
    }

    private void AddItemRow(LuaTable table, Transform group, GameObject template, int id)
    {
        // A missing entry and one that is not a table both come out as null; that id is skipped
        // with a warning and the rest still appear.
        using var row = table.Get(id) as LuaTable;
        if (row == null)
        {
            Debug.LogWarning("DebugHelper: the item table has no row " + id);
            return;
        }
        var go = Instantiate(template, group);
        go.name = "Toggle" + id;
        go.SetActive(true);
        go.transform.FindType<Toggle>(t =>
        {
            t.onValueChanged.RemoveAllListeners();
            // Only switching on is handled, so when the pick moves from row 7 to row 9 the order
            // of the off and on events does not matter.
            t.onValueChanged.AddListener(on => { if (on) _selectedItem = id; });
        });
        go.transform.FindType<Text>("name", t => t.text = row.Get("name")?.ToString() ?? "");
        var icon = GameCallLua.GetItemIcon(id) as Sprite;
        // Without a sprite the copy keeps the template's picture.
        if (icon != null) go.transform.FindType<Image>("icon", img => img.sprite = icon);
    }

    /// <summary>The item row picked on the item-count page (−1 when none).</summary>
    public int SelectedItem => _selectedItem;
}
