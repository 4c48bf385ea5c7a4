using Engine;

namespace APP;

/// <summary>
/// The least a battle unit offers the driver until the unit base takes its place: an id, HP, the running
/// flag that pause clears, and a delete that leaves the unit's list and destroys its object.
/// </summary>
public abstract class BattleUnit : MonoBehaviour
{
    public int personId;
    public bool isRunning = true;
    public Database? database;
    private int _hp;
    public int HPLimit = 100;

    public int HP
    {
        get => _hp;
        set => _hp = Math.Clamp(value, 0, HPLimit);
    }

    protected override void Awake()
    {
        database = gameObject.GetComponent<Database>() ?? gameObject.AddComponent<Database>();
    }

    public virtual void OnPause() { }
    public virtual void OnResume() { }

    /// <summary>The list of the driver that holds this unit, if any.</summary>
    protected abstract void LeaveList(GameLogic logic);

    public virtual void Delete()
    {
        LeaveList(GameLogic.Instance);
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }
}
