/*
 * Exercises the demo lobby end to end, from its built bundles through its Lua scripts to the
 * texts, sounds and positions on screen. OpenLobby makes a fresh PanelWorld for each test and
 * returns it with the lobby panel; the test must dispose that world. Tests then act as a player
 * would, by clicks and changed controls, and read the result from the UI and from Lua state.
 * PlayerPrefs, Localization and Settings are static and outlive a world, so tests that depend on
 * saved or cached values set or reset them around the run.
 */
using Engine;
using Engine.UI;
using Quellbase;

namespace Game.Tests;

/// <summary>The demo lobby as shipped: bundles built from content/bundles-src, opened by content/lua/lobby.</summary>
public class PanelsLobbyTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The order matters: bundles are built into the data folder before Initialize reads their
    /// manifest, and the search path is added before the lobby module is required. One frame runs
    /// before the panel is looked up. Find is not checked for null, so a lobby that failed to open
    /// ends here with an exception.
    /// </summary>
    private static (PanelWorld w, GameObject panel) OpenLobby()
    {
        var w = new PanelWorld();
        AssetBundleBuilder.Build(Path.Combine(Content, "bundles-src"), w.DataDir);
        w.Resources.Initialize(); // the update reads the manifest before the scripts start
        w.Lua.AddSearchPath(Path.Combine(Content, "lua"));
        w.Lua.Start();
        w.Lua.DoString("lobby = require 'lobby.lobby'");
        w.Frame();
        var panel = w.UiRoot.Find("lobbyPanel")!.gameObject;
        return (w, panel);
    }

    [Fact]
    public void The_volume_and_nickname_the_player_sets_are_saved_and_come_back_on_the_next_start()
    {
        // A new GUID in the name means the first start finds no file and must show the defaults,
        // such as 50% volume, and that parallel runs do not share one.
        var prefs = Path.Combine(Path.GetTempPath(), "quell-lobby-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The path must be set before the lobby opens, because its scripts apply the saved
            // values while opening.
            PlayerPrefs.FilePath = prefs;
            var (w, panel) = OpenLobby();
            using (w)
            {
                Assert.Equal("50%", TextAt(panel, "Settings/VolumeValue"));
                panel.transform.Find("Settings/Volume")!.gameObject.GetComponent<Slider>()!.value = 0.8f;
                panel.transform.Find("Settings/NameInput")!.gameObject.GetComponent<InputField>()!.text = "阿岚";
                PlayerPrefs.Save(); // as the window does when it closes
            }
            Assert.True(File.Exists(prefs));

            PlayerPrefs.FilePath = prefs; // a new start reads the file afresh
            var (again, next) = OpenLobby();
            using (again)
            {
                // The value has been through a text file, so it is compared to three decimals. The
                // label, the music source and the player name below show that the loaded values
                // are also applied, not just displayed in their controls.
                Assert.Equal(0.8f, next.transform.Find("Settings/Volume")!.gameObject.GetComponent<Slider>()!.value, 3);
                Assert.Equal("80%", TextAt(next, "Settings/VolumeValue"));
                Assert.Equal(0.8f, again.Sounds.BgmSource!.volume, 3);
                Assert.Equal("阿岚", next.transform.Find("Settings/NameInput")!.gameObject.GetComponent<InputField>()!.text);
                Assert.Equal("指挥官 · 阿岚", TextAt(next, "Player/Name"));
                Assert.Equal(0, again.Log.Count(LogType.Error, ""));
            }
        }
        finally
        {
            // The path is moved away first, so that later tests in this process neither read these
            // values nor write the file again after it is deleted.
            PlayerPrefs.FilePath = Path.Combine(Path.GetTempPath(), "quell-lobby-prefs-none.json");
            File.Delete(prefs);
        }
    }

    private static string TextAt(GameObject panel, string path) => panel.transform.Find(path)!.gameObject.GetComponent<Text>()!.text;

    [Fact]
    public void The_lobby_opens_from_its_bundle_and_its_buttons_slider_and_field_reach_the_scripts()
    {
        var (w, panel) = OpenLobby();
        using var _ = w;
        // The world is held by the using above even though its name is a discard-like underscore;
        // it lives until the test ends.
        Assert.Equal("星港突围", TextAt(panel, "Title"));
        Assert.Equal(["music_lobby.bundle", "panels_common.bundle", "panels_lobby.bundle", "panels_uikit.bundle", "textasset.bundle"],
            w.Resources.Manifest!.GetAllAssetBundles());

        var avatar = panel.transform.Find("Player/Avatar")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(("Emblem", 64f, 64f), (avatar.sprite?.name, avatar.sprite!.rect.width, avatar.sprite.rect.height));
        Assert.False(panel.transform.Find("Player/Avatar/Initial")!.gameObject.activeSelf); // the emblem replaces the letter

        var field = panel.transform.Find("Settings/NameInput")!.gameObject.GetComponent<InputField>()!;
        field.text = "阿岚";
        // The nickname is set before this click because the toast text is built from both, the
        // name and the chosen mode.
        w.Click(panel.transform.Find("Modes/BtnSurvival")!.gameObject);

        Assert.Equal("BtnSurvival", w.Lua.DoStringResults("return lobby.choice")[0]);
        Assert.Equal("指挥官 · 阿岚", TextAt(panel, "Player/Name"));
        Assert.Equal("阿岚，已选择「生存模式」", TextAt(panel, "common_Toast/Box/Text"));
        Assert.Equal(1, w.Sounds.SoundSource!.oneShotCount); // the click clip from music_lobby
        // The toast was created by the click just now, so the layout is run by hand before its
        // rectangle is read; otherwise its position would not be up to date.
        UIRuntime.Current.Layout();
        // Screen y grows upwards, so y plus height is the top edge: the box must start at x 420
        // and reach up to 524.
        var box = UIRuntime.RectOf(panel.transform.Find("common_Toast/Box")!.gameObject).ScreenRect();
        Assert.Equal((420f, 524f), (box.x, box.y + box.height)); // under the title, centred

        panel.transform.Find("Settings/Volume")!.gameObject.GetComponent<Slider>()!.value = 0.25f;
        Assert.Equal("25%", TextAt(panel, "Settings/VolumeValue"));
        // 0.25 has an exact binary form and has not been saved to a file, so it can be compared
        // without a tolerance.
        Assert.Equal(0.25f, w.Sounds.BgmSource!.volume);

        w.Frame(150); // the notice fades and goes
        Assert.Null(panel.transform.Find("common_Toast"));

        w.Lua.DoString("lobby.Open()"); // opening again keeps the one panel
        Assert.Single(w.UiRoot.Children, c => c.gameObject.name == "lobbyPanel");
        Assert.Equal(0, w.Log.Count(LogType.Error, ""));
    }

    [Fact]
    public void The_lobby_labels_come_from_the_table_and_its_notice_button_shows_the_notice_page()
    {
        using var notice = new Servers.NoticeServer(Servers.ResourceServer.FreePort());
        notice.Start();
        // The label table is kept in static state, so it is cleared before opening to have this
        // lobby load its own, and again at the end for the tests that follow.
        Localization.ResetForTests();
        var (w, panel) = OpenLobby();
        using var _ = w;
        // The server runs on a free port chosen for this test. Setting it after the lobby is open
        // is early enough, because the address is needed only when the notice button is clicked.
        Settings.Set(ShellSettings.NoticePortKey, notice.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("QUELLBASE  ·  指挥中心大厅", TextAt(panel, "Subtitle"));
        Assert.Equal("离线", TextAt(panel, "Online"));

        w.Click(panel.transform.Find("BtnNotice")!.gameObject);
        var view = panel.transform.Find("common_Notice/Window/View/uni")!.gameObject.GetComponent<WebView>()!;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The page loads while frames run, so the loop drives them. If time runs out the loop just
        // ends, and the Status check below reports the failure.
        while (view.Status == "Loading" && DateTime.UtcNow < deadline) { w.Frame(); Thread.Sleep(1); }
        Assert.Equal(("Loaded", "版本公告"), (view.Status, view.Title));
        Assert.StartsWith("欢迎来到 Quellbase", view.Text);

        w.Click(panel.transform.Find("common_Notice/Window/BtnClose")!.gameObject);
        w.Frame();
        Assert.Null(panel.transform.Find("common_Notice"));
        Localization.ResetForTests();
    }

    [Fact]
    public void The_mail_box_lists_ten_thousand_mails_with_only_the_rows_in_view_alive()
    {
        var (w, panel) = OpenLobby();
        using var _ = w;
        w.Click(panel.transform.Find("BtnMail")!.gameObject);
        var mail = w.UiRoot.Find("lobbyMailList")!;
        var list = mail.Find("Window/List")!.gameObject.GetComponent<LoopScrollRectView>()!;
        var content = mail.Find("Window/List/Content")!;
        // A function rather than a stored list, as the set changes with each scroll. Rows that are
        // switched off but kept for reuse are left out.
        List<GameObject> Alive() => content.Children.Select(c => c.gameObject).Where(g => g.activeSelf).ToList();
        Assert.Equal(10_000, list.MaxCount);
        // 380 divided by 92 is about 4.1, so four rows fill the view and a partly visible or spare
        // one may be added at either end.
        Assert.InRange(Alive().Count, 4, 6); // a 380-high view of 92-high rows
        var first = Alive().Single(g => list.IndexOf(g) == 0);
        Assert.Equal("第 1 封 · 金币 ×500", first.transform.Find("Title")!.gameObject.GetComponent<Text>()!.text);

        // Counts the inactive rows too, so the check after scrolling can tell reuse from creation.
        int made = content.childCount;
        for (int page = 0; page < 30; page++) w.Click(mail.Find("Window/BtnNext")!.gameObject);
        var rows = Alive();
        Assert.InRange(rows.Count, 4, 6);
        Assert.InRange(content.childCount, made, made + 2); // rows are reused, not made anew
        var row = rows.OrderBy(list.IndexOf).ElementAt(1); // the first may be cut by the top edge
        // IndexOf counts from 0, while the mail titles and the Lua claimed table count from 1.
        int index = list.IndexOf(row) + 1;
        // The range allows between about 3.3 and 4.6 rows for each of the 30 clicks, which fits a
        // view of some four rows without fixing the exact step.
        Assert.InRange(index, 100, 140);
        Assert.Equal("第 " + index + " 封", row.transform.Find("Title")!.gameObject.GetComponent<Text>()!.text.Split(" · ")[0]);

        // This row object has shown other mails before. The claim must go to the mail it shows
        // now, and the table, the button text and the counter must agree on that.
        w.Click(row.transform.Find("btn")!.gameObject);
        Assert.Equal(true, w.Lua.DoStringResults("return require('lobby.mail').claimed[" + index + "]")[0]);
        Assert.Equal("已领取", row.transform.Find("btn/Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("共 10000 封 · 已领取 1", mail.Find("Window/Count")!.gameObject.GetComponent<Text>()!.text);

        w.Click(mail.Find("Window/BtnLast")!.gameObject);
        // The last of 10,000 mails has index 9999. At the end of the list only the upward arrow
        // may show, as there is nothing further down.
        Assert.Contains(Alive(), g => list.IndexOf(g) == 9_999);
        Assert.True(mail.Find("Window/ArrowUp")!.gameObject.activeSelf);
        Assert.False(mail.Find("Window/ArrowDown")!.gameObject.activeSelf);

        w.Click(mail.Find("Window/BtnClose")!.gameObject);
        Assert.Null(w.UiRoot.Find("lobbyMailList"));
        Assert.Equal(0, w.Log.Count(LogType.Error, ""));
    }
    [Fact]
    public void The_five_gate_buttons_sit_inside_the_gate_card_below_its_title_without_overlapping()
    {
        var (w, panel) = OpenLobby();
        using var _ = w;
        var grid = Engine.Object.Instantiate(Resources.Load("Battle/GateGrid"))!;
        // Passing false keeps the grid's local placement, so it is laid out relative to its new
        // parent instead of holding its old world position.
        grid.transform.SetParent(panel.transform.Find("Gates/GateGrid"), false); // as the gate scripts attach it
        w.Frame();
        // Looks below the panel first, then below the grid. "Gates/Header" is found in the panel,
        // while "Gate1" is a direct child of the grid only and comes from the second search.
        Rect ScreenOf(string path) => (panel.transform.Find(path) ?? grid.transform.Find(path))!.gameObject.GetComponent<RectTransform>()!.ScreenRect();
        var card = ScreenOf("Gates");
        var header = ScreenOf("Gates/Header");
        var buttons = Enumerable.Range(1, 5).Select(i => ScreenOf("Gate" + i)).ToList();
        foreach (var b in buttons)
        {
            // The sides and the bottom are checked against the card. The top is checked against
            // the lower edge of the header instead, which is the tighter limit because the title
            // occupies the card's upper part.
            Assert.True(b.xMin >= card.xMin && b.xMax <= card.xMax && b.yMin >= card.yMin, "a gate button sticks out of the card: " + b + " in " + card);
            Assert.True(b.yMax <= header.yMin, "a gate button covers the card's title: " + b);
        }
        // Starting j after i compares each pair once and no button with itself: five buttons give
        // ten pairs.
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(buttons[i].Overlaps(buttons[j]), "gate buttons " + (i + 1) + " and " + (j + 1) + " overlap");
    }
}
