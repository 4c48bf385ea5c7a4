/*
 * Loads the table and answers text lookups by key. Init settles the language and runs ReadFile,
 * which splits each row and passes its language cells to a ReadFunc: ReadFuncCommon keeps one
 * column for display, while ReadFuncResetCsv keeps all columns and fills the rows for editing.
 * GetTxt and FindMatched call Init themselves while phrases is empty. ReadFile sets column before
 * the first cell is passed on, because ReadFuncCommon filters by it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Quellbase;

/// <summary>
/// The localisation table "Localization.csv" of the bundle "textasset": a key, a tag and one column per language.
/// Only the current language's column is kept. A language without a column uses the default column (zh-cn), so
/// a machine whose language the table lacks still shows texts rather than blanks.
/// </summary>
public static class Localization
{
    public delegate void ReadFunc(string lang, string key, string val, int tag);

    public const string CsvLoc = "Localization.csv";
    public const string Bundle = "textasset";
    /// <summary>The preference that holds the chosen language.</summary>
    public const string LanguagePref = "Localization.language";
    /// <summary>Setting that picks the language, over the stored preference.</summary>
    public const string LanguageSetting = "Language";
    public const string DefaultLanguage = "zh-cn";

    /// <summary>
    /// Splits at a comma only when an even number of quotes follows it. In a,1,"x,y" the last comma
    /// has one quote after it, so the row gives three cells. The Regex is built at the first read
    /// and kept, so a later change here has no effect.
    /// </summary>
    public static string pattern = ",(?=(?:[^\"]*\"[^\"]*\")*[^\"]*$)";
    public static Dictionary<string, Dictionary<string, string>> phrases = new();
    public static string curLanguage = DefaultLanguage;
    public static string editLanguage = DefaultLanguage;
    public static List<EditKeyValue> editKeyValues = new();
    public static string matchStr = "";
    public static List<EditKeyValue> matchedLs = new();

    /// <summary>Reads the table text instead of the bundle (tests and tools).</summary>
    internal static Func<string?>? TableSource;

    // The column read for the current language: its own, or the default one when the table has none for it.
    private static string column = DefaultLanguage;
    private static Regex? splitter;

    public static string CurrentLanguage => curLanguage;

    public static void Init()
    {
        // The first filled value wins: setting, stored preference, system language, default.
        // ChangeLanguage then stores the result, so the system language is asked only while the
        // first two are blank.
        var stored = Settings.Get(LanguageSetting);
        if (string.IsNullOrWhiteSpace(stored) && PlayerPrefs.HasKey(LanguagePref)) stored = PlayerPrefs.GetString(LanguagePref);
        if (string.IsNullOrWhiteSpace(stored)) stored = SystemLanguage();
        ChangeLanguage(string.IsNullOrWhiteSpace(stored) ? DefaultLanguage : stored);
        ReadFile(ReadFuncCommon);
    }

    /// <summary>The device's UI culture name, or, without one, en-UK for English and zh-CN for Chinese systems.</summary>
    private static string SystemLanguage()
    {
        // The name is empty under the invariant culture; the locale variables are then read,
        // skipping empty ones. "en_GB.UTF-8" gives "en-UK", which ChangeLanguage lowers to
        // "en-uk".
        var name = CultureInfo.CurrentUICulture.Name;
        if (!string.IsNullOrEmpty(name)) return name;
        var lang = (Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all
            : Environment.GetEnvironmentVariable("LC_MESSAGES") is { Length: > 0 } msg ? msg
            : Environment.GetEnvironmentVariable("LANG") ?? "").ToLowerInvariant();
        if (lang.StartsWith("en", StringComparison.Ordinal)) return "en-UK";
        if (lang.StartsWith("zh_cn", StringComparison.Ordinal) || lang.StartsWith("zh_sg", StringComparison.Ordinal) || lang.StartsWith("zh-hans", StringComparison.Ordinal)) return "zh-CN";
        return "";
    }

    public static void ChangeLanguage(string lang)
    {
        // Lower case, because ReadFile lowers the header codes as well. No texts are loaded here;
        // ReadFile has to run afterwards.
        curLanguage = (lang ?? "").Trim().ToLowerInvariant();
        PlayerPrefs.SetString(LanguagePref, curLanguage);
    }

    public static string? GetTextAsset()
    {
        if (TableSource != null) return TableSource();
        var res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        var asset = res?.LoadAsset<TextAsset>(Bundle, CsvLoc);
        if (asset == null)
        {
            Log.PrintWarning("Localization模块无效，因为没有获取到表格文件");
            return null;
        }
        return asset.text;
    }

    public static void ReadFile(ReadFunc func)
    {
        // Cleared before loading, so a table that cannot be fetched leaves phrases empty and the
        // next lookup tries again.
        phrases.Clear();
        editKeyValues.Clear();
        var text = GetTextAsset();
        if (text == null) return;
        var split = splitter ??= new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        var lines = text.Split('\n');
        if (lines.Length == 0) return;
        var header = split.Split(lines[0].TrimEnd('\r'));
        var languages = new List<string>();
        // Languages start at the third column. A repeated code stays in the list so that
        // languages[k - 2] keeps matching cell k.
        for (int i = 2; i < header.Length; i++)
        {
            var code = getExactValue(header[i]).ToLowerInvariant();
            languages.Add(code);
            phrases.TryAdd(code, new Dictionary<string, string>(StringComparer.Ordinal));
        }
        // For "en-uk" in a table with only zh-cn and en, column becomes zh-cn. If the default is
        // missing too, column stays at the current language and no cell matches it.
        column = languages.Contains(curLanguage) || !languages.Contains(DefaultLanguage) ? curLanguage : DefaultLanguage;
        if (column != curLanguage)
        {
            Debug.LogWarning($"Localization: the table has no column for '{curLanguage}'; texts come from '{DefaultLanguage}'");
            phrases.TryAdd(curLanguage, new Dictionary<string, string>(StringComparer.Ordinal));
        }
        for (int l = 1; l < lines.Length; l++)
        {
            var line = lines[l].TrimEnd('\r');
            if (line.Length == 0) continue;
            string[] cells;
            // The lookahead scans to the line's end for each comma, so a very long line can hit
            // the one-second limit; only that row is lost.
            try { cells = split.Split(line); }
            catch (RegexMatchTimeoutException)
            {
                Debug.LogError($"Localization: line {l + 1} of the table cannot be split; skipped");
                continue;
            }
            var key = getExactValue(cells[0]);
            int tag = cells.Length > 1 && int.TryParse(cells[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
            for (int k = 2; k < cells.Length && k - 2 < languages.Count; k++) func(languages[k - 2], key, getExactValue(cells[k]), tag);
        }
    }

    public static string getExactValue(string? cell)
    {
        if (string.IsNullOrEmpty(cell)) return "";
        // The length check keeps a lone quote from being sliced. The cell "say ""hi""" becomes say
        // "hi".
        if (cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"') cell = cell[1..^1];
        return cell.Replace("\"\"", "\"");
    }

    public static void ReadFuncCommon(string lang, string key, string val, int tag)
    {
        if (lang != column) return;
        // Stored under the current language, whichever column it came from; a repeated key keeps its first text.
        if (!phrases.TryGetValue(curLanguage, out var map)) phrases[curLanguage] = map = new Dictionary<string, string>(StringComparer.Ordinal);
        map.TryAdd(key, val);
    }

    public static void ReadFuncResetCsv(string lang, string key, string val, int tag)
    {
        if (!phrases.TryGetValue(lang, out var map)) phrases[lang] = map = new Dictionary<string, string>(StringComparer.Ordinal);
        // Here the last text of a repeated key wins, and in the edit language each repeat adds its
        // own row to editKeyValues.
        map[key] = val;
        if (lang == editLanguage) editKeyValues.Add(new EditKeyValue { key = key, value = val, modifyTag = tag });
    }

    public static string GetTxt(string ID)
    {
        if (phrases.Count == 0) Init();
        // Still empty after Init means that no table or no language column was read.
        if (phrases.Count == 0) return "missing";
        if (!phrases.TryGetValue(curLanguage, out var map)) return "";
        return map.TryGetValue(ID ?? "", out var v) ? v : "";
    }

    public static string GetTxt(string ID, string language)
    {
        // Init fills only the current language; another one has an empty map or none and gives ""
        // until ReadFuncResetCsv has loaded it.
        if (phrases.Count == 0) Init();
        return phrases.TryGetValue((language ?? "").ToLowerInvariant(), out var map) && map.TryGetValue(ID ?? "", out var v) ? v : "";
    }

    public static bool IsCanEdit() => curLanguage == editLanguage;

    public static List<EditKeyValue> FindMatched(string str)
    {
        matchStr = str ?? "";
        if (phrases.Count == 0) Init();
        // The returned list is shared and refilled by the next call, so callers must not keep it.
        matchedLs.Clear();
        if (string.IsNullOrEmpty(str)) return matchedLs;
        foreach (var r in editKeyValues)
        {
            if (r.value.Contains(str, StringComparison.Ordinal))
            {
                // An exact text scores 10, a containing one 2 and a merely similar one at most 1,
                // so the sort puts them in that order.
                r.s = r.value == str ? 10 : 2;
                matchedLs.Add(r);
                continue;
            }
            float x = LevenshteinDistance.Get(str, r.value);
            if (x > 0)
            {
                r.s = x;
                matchedLs.Add(r);
            }
        }
        matchedLs.Sort();
        return matchedLs;
    }

    public static void ClrMatched() => matchedLs.Clear();

    internal static void ResetForTests()
    {
        phrases.Clear();
        editKeyValues.Clear();
        matchedLs.Clear();
        curLanguage = editLanguage = column = DefaultLanguage;
        matchStr = "";
        TableSource = null;
    }
}
