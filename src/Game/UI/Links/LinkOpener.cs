using Engine;
using Engine.UI;

/// <summary>Opens the link of the advanced rich text on the same object that is under the pointer (http and https
/// only, through the engine's opener; other targets are logged and not opened).</summary>
[RegisteredComponent("LinkOpener")]
public class LinkOpener : MonoBehaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        var text = GetComponent<RichTextView>();
        if (text == null) return;
        int index = text.FindIntersectingLink(eventData.position, null);
        if (index != -1) LinkUrl.Open(text.linkInfo[index].GetLinkID());
    }
}
