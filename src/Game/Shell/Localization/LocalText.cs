/*
 * Keeps the raw text in m_txt and writes the finished form to the Text component. ReReadText looks
 * m_ID up in Localization, and each path that shows something ends in ResetText, which a subclass
 * can override to change the display. SetID and SelectText only store the key, so ReReadText must
 * follow for the new text to appear. SetText takes a literal text and, in the edit language, looks
 * for its key.
 */
using Engine;
using Engine.UI;
using LuaBinding;
using Quellbase;

/// <summary>
/// A UI text shown from the localisation table by its ID, with {0}, {1} ... filled from <see cref="params_list"/>,
/// "\n" as a line break and "\t" as a transparent two-character spacer. A placeholder without a value is
/// reported and the text shown unformatted.
/// </summary>
[LuaExpose]
[RegisteredComponent("LocalText")]
public class LocalText : MonoBehaviour
{
    private const string Spacer = "<color=#FFFFFF00>　　</color>";

    public string[] params_list = [];
    public Text? txtCpn;
    [SerializeField] protected string? m_ID;
    protected string? m_txt;

    public string? ID => m_ID;
    public string? txt => m_txt;

    protected override void Awake()
    {
        txtCpn = GetComponent<Text>();
        ReReadText();
    }

    public void SetID(string id) => m_ID = id;

    public void SetText(string text)
    {
        m_txt = text;
        TextChanged();
    }

    public void SetParamsList(string[] list)
    {
        params_list = list ?? [];
        ResetText();
    }

    public void SetTextAndParamsList(string text, string[] list)
    {
        m_txt = text;
        params_list = list ?? [];
        ResetText();
    }

    public void ReReadText()
    {
        if (m_ID == null) return;
        m_txt = Localization.GetTxt(m_ID);
        ResetText();
    }

    public virtual void ResetText()
    {
        txtCpn ??= GetComponent<Text>();
        var shown = m_txt ?? "";
        var values = params_list ?? [];
        // Formatting is tried only when {0} occurs, so a text with just {1} stays as it is. It
        // runs before the escapes are replaced, so a "\n" inside a value becomes a line break too.
        if (values.Length > 0 && shown.Contains("{0}", StringComparison.Ordinal))
        {
            try { shown = string.Format(System.Globalization.CultureInfo.InvariantCulture, shown, values); }
            catch (FormatException)
            {
                // The assignment did not happen, so shown still holds the raw text: "{0}/{1}" with
                // one value ends here.
                Log.PrintWarning($"LocalText: '{m_ID}' needs more values than the {values.Length} given (or holds a stray brace); shown unformatted");
            }
        }
        if (shown.Contains("\\n", StringComparison.Ordinal)) shown = shown.Replace("\\n", "\n");
        if (shown.Contains("\\t", StringComparison.Ordinal)) shown = shown.Replace("\\t", Spacer);
        if (txtCpn != null) txtCpn.text = shown;
    }

    public void SelectText(string key)
    {
        if (Localization.IsCanEdit()) m_ID = key;
    }

    protected void TextChanged()
    {
        if (!Localization.IsCanEdit()) return;
        var r = Localization.FindMatched(m_txt ?? "");
        ResetText();
        m_ID = "";
        // An exact match has the top score, so if there is one it comes first. With none, m_ID
        // stays empty.
        if (r.Count > 0 && r[0].value == m_txt)
        {
            m_ID = r[0].key;
            ResetText();
        }
    }
}
