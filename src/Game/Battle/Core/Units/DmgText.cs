using System.Numerics;
using Engine;
using Engine.UI;

namespace APP;

/// <summary>
/// One red damage number on the battle canvas. Hits on the same unit with the same critical flag within one
/// second of battle time add up into one number; at most <see cref="MaxCount"/> are live, the oldest reused.
/// </summary>
[RegisteredComponent("DmgText")]
public class DmgText : MonoBehaviour
{
    public const int MaxCount = 100;
    public const string ResPath = GameDefine.UIResPath + "dmgText";
    public const string CriPrefix = "暴击-";
    public const string Prefix = "-";

    public static Template? dmgTextRes;
    public static Stack<GameObject>? dmgTextPool;
    public static bool isOn = true;

    // The objects went with the old world; only the references are dropped.
    internal static void ResetStatics()
    {
        dmgTextPool = null;
        dmgTextRes = null;
        isOn = true;
    }

    public Vector3 pos;
    public GameObject? target;
    public Text? textComp;
    public int hp;
    public Color color;
    public float time;
    public bool isCri;

    public static void CreateDmgText(int dmg, GameObject target, bool isCri)
    {
        if (dmg <= 0 || !isOn || target == null) return;
        var list = GameCamera.dmgTextList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var t = list[i];
            if (t.target == target && t.isCri == isCri && t.time >= GameTimer.gameTime)
            {
                t.UpdataData(dmg, target.transform.position);
                return;
            }
        }
        dmgTextRes ??= Resources.Load(ResPath);
        dmgTextPool ??= new Stack<GameObject>();
        if (list.Count >= MaxCount)
        {
            var oldest = list[0];
            list.RemoveAt(0);
            oldest.Init(dmg, target, isCri);
            list.Add(oldest);
            return;
        }
        GameObject? go = null;
        while (dmgTextPool.Count > 0 && go == null)
        {
            var spare = dmgTextPool.Pop();
            if (!spare.IsDestroyed) go = spare;
        }
        if (go != null) go.SetActive(true);
        else go = Engine.Object.Instantiate(dmgTextRes, GameLogic.Instance.dmgTextParent);
        var number = go?.GetComponent<DmgText>();
        if (number == null)
        {
            Debug.LogError("DmgText: " + ResPath + " gave no number object");
            if (go != null) GameObject.Destroy(go);
            return;
        }
        number.Init(dmg, target, isCri);
        list.Add(number);
        number.Refresh();
    }

    public DmgText Init(int dmg, GameObject target, bool isCri)
    {
        pos = target.transform.position;
        this.target = target;
        hp = dmg;
        this.isCri = isCri;
        textComp ??= GetComponentInChildren<Text>();
        WriteText();
        color = new Color(1, 0, 0, 1);
        time = GameTimer.gameTime + 1f;
        return this;
    }

    public void UpdataData(int dmg, Vector3 position)
    {
        hp = (int)Math.Min((long)hp + dmg, int.MaxValue);
        WriteText();
        pos = position;
        color.a = 1f;
    }

    /// <summary>Places and fades the number for one frame; a faded number goes back to the spare stack.</summary>
    public void Refresh()
    {
        var cam = GameLogic.Instance.gameCamera;
        if (cam != null) UIPlace.AtScreenPoint(transform, cam.WorldToScreenPoint(pos));
        if (textComp != null) textComp.color = color;
        color.a -= 0.02f;
        if (color.a > 0f) return;
        GameCamera.dmgTextList.Remove(this);
        gameObject.SetActive(false);
        (dmgTextPool ??= new Stack<GameObject>()).Push(gameObject);
    }

    public static void ClearAll()
    {
        var list = GameCamera.dmgTextList;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] != null && !list[i].IsDestroyed) GameObject.Destroy(list[i].gameObject);
        list.Clear();
        if (dmgTextPool != null)
            foreach (var go in dmgTextPool) GameObject.Destroy(go);
        dmgTextPool = null;
        dmgTextRes = null;
    }

    private void WriteText()
    {
        if (textComp != null) textComp.text = TextOf(hp, isCri);
    }

    // Recent texts by value, one slot per value modulo the size: hits of one weapon repeat the same few numbers,
    // and building the text anew for every hit was most of what a battle frame allocated.
    private const int TextSlots = 1024;
    // Whole entries, so a slot is replaced in one write.
    private sealed record CachedText(int Key, string Text);
    private static readonly CachedText?[] Texts = new CachedText?[TextSlots];

    internal static string TextOf(int hp, bool isCri)
    {
        if (hp < 0 || hp >= 1 << 29) return Format(hp, isCri);
        int key = (hp << 1) | (isCri ? 1 : 0);
        int at = key & (TextSlots - 1);
        var slot = Texts[at];
        if (slot == null || slot.Key != key) Texts[at] = slot = new CachedText(key, Format(hp, isCri));
        return slot.Text;
    }

    private static string Format(int hp, bool isCri) =>
        (isCri ? CriPrefix : Prefix) + hp.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>(true);
}

/// <summary>Puts a UI element at a screen point (pixels, origin bottom-left) in its parent's rectangle.</summary>
internal static class UIPlace
{
    public static void AtScreenPoint(Transform ui, Vector3 screen)
    {
        var parent = ui.parent;
        Vector2 local = new(screen.X, screen.Y);
        if (parent != null && parent.gameObject.GetComponent<RectTransform>() is { } rect && rect.ScreenPointToLocal(local, out var l)) local = l;
        var lp = ui.localPosition;
        ui.localPosition = new Vector3(local, lp.Z);
    }
}
