using System.Numerics;
using Engine;
using Engine.UI;

namespace APP;

/// <summary>
/// The "闪避" over the survival hero when the shield dodges a hit: it rises above the head and fades, then goes
/// back to its pool. A dodge costs no charge, so nothing else on screen would change.
/// </summary>
[RegisteredComponent("ShieldDodgeText")]
public class ShieldDodgeText : MonoBehaviour, IPoolItem
{
    public const string ResPath = GameDefine.UIResPath + "dodgeText";
    public const float Life = 0.8f;
    /// <summary>Pixels above the head point it starts at (clear of the HP bar), and pixels it rises over its life.</summary>
    public const float Lift = 36f;
    public const float Rise = 36f;

    public Transform? target;
    public Vector3 headPos = new(0f, 2.4f, 0f);
    public float timeLeft;
    private string _poolName = ResPath;
    private Text? _text;

    /// <summary>Shows the text over the unit; nothing without a battle canvas.</summary>
    public static ShieldDodgeText? Show(PersonAI unit)
    {
        var parent = GameLogic.Instance.dmgTextParent;
        if (parent == null || parent.IsDestroyed || unit.IsDestroyed) return null;
        var go = PoolManager.Get(ResPath, Vector3.Zero, parent, true);
        var text = go?.GetComponent<ShieldDodgeText>();
        if (text == null) return null;
        text.target = unit.transform;
        text.Begin();
        return text;
    }

    private void Begin()
    {
        timeLeft = Life;
        gameObject.SetActive(true);
        Place();
    }

    protected override void Update()
    {
        timeLeft -= Time.deltaTime;
        if (timeLeft <= 0f || target == null || target.gameObject.IsDestroyed)
        {
            timeLeft = 0f;
            PoolManager.Recovery(_poolName, this);
            return;
        }
        Place();
    }

    private void Place()
    {
        _text ??= gameObject.GetComponentInChildren<Text>(true);
        float t = 1f - Math.Clamp(timeLeft / Life, 0f, 1f);
        if (_text != null)
        {
            var c = _text.color;
            _text.color = new Color(c.r, c.g, c.b, 1f - t * t);
        }
        var cam = GameLogic.Instance.gameCamera;
        if (cam == null || cam.IsDestroyed || target == null) return;
        var screen = cam.WorldToScreenPoint(target.position + headPos);
        UIPlace.AtScreenPoint(transform, screen + new Vector3(0f, Lift + Rise * t, 0f));
    }

    public void Recovery() => gameObject.SetActive(false);

    public void ResetSelf() { }

    public void Delete() => GameObject.Destroy(gameObject);

    public GameObject GetSelfGameObject() => gameObject;

    public void SetPoolItemName(string name) => _poolName = name;
}
