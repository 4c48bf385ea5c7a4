using Engine;
using Engine.UI;

/// <summary>
/// The localised text of an advanced rich text: the looked-up text is shown as it is, markup included, with no
/// placeholders and no escapes.
/// </summary>
[RegisteredComponent("LocalTextRich")]
public class LocalTextRich : LocalText
{
    public RichTextView? richCpn;

    protected override void Awake()
    {
        richCpn = GetComponent<RichTextView>();
        ReReadText();
    }

    public override void ResetText()
    {
        richCpn ??= GetComponent<RichTextView>();
        if (richCpn != null) richCpn.text = m_txt ?? "";
    }
}
