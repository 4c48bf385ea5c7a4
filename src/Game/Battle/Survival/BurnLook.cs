namespace APP;

/// <summary>
/// The flames on a burning enemy: shown while its burn lasts and hidden when the burn ends or the enemy dies. Like
/// the stun's stars, the effect stays a child of the unit, so later burns show the same one.
/// </summary>
public static class BurnLook
{
    public const string Effect = "Prefabs/Particle/common/buff/burn";
    public const string ChildName = "burn";

    public static void Show(PersonAI unit)
    {
        if (unit.IsDestroyed || unit.gameObject.IsDestroyed || unit.HP <= 0) return;
        var shown = unit.transform.Find(ChildName);
        if (shown != null)
        {
            if (!shown.gameObject.activeSelf) shown.gameObject.SetActive(true);
            return;
        }
        var fx = PoolManager.Get(Effect, unit.transform.position, unit.transform, true);
        if (fx != null) fx.name = ChildName;
    }

    public static void Hide(PersonAI unit)
    {
        if (unit.IsDestroyed || unit.gameObject.IsDestroyed) return;
        var shown = unit.transform.Find(ChildName);
        if (shown != null && shown.gameObject.activeSelf) shown.gameObject.SetActive(false);
    }
}
