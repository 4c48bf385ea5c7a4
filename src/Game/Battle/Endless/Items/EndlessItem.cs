using Engine;

namespace APP;

/// <summary>
/// One endless item kind of the battle. The local player's run is the item itself, driven by the endless
/// clock; a peer's use is only shown, each peer with a display of its own, so a peer never takes over or
/// ends the local run.
/// </summary>
[LuaBinding.LuaExpose("APP")]
public abstract class EndlessItem
{
    public const float GuideDuration = 10f;

    public int id;
    public bool isStart;
    public bool isPause;
    public float endTime;
    public float duration;
    public float aSpd;
    public float evaluated;
    /// <summary>The displays of peers' uses, one per peer.</summary>
    protected readonly Dictionary<int, EndlessItemShow> peerShows = new();

    public static EndlessItem? Create(int id)
    {
        EndlessItem? item = id switch
        {
            1 => new PoisonItem(),
            2 => new BoomerangItem(),
            3 => new FrozenItem(),
            4 => new TreatItem(),
            _ => null,
        };
        if (item == null) return null;
        item.id = id;
        item.duration = item.GetSelfAtb("duration");
        item.aSpd = item.GetSelfAtb("aSpd");
        item.ReadAtb();
        return item;
    }

    /// <summary>A number of this item's config row; 0 (with an error) when it is missing or not a finite number.</summary>
    public float GetSelfAtb(string column)
    {
        object? v;
        try { v = GameDefine.GetConfigTableData<object>(GameDefine.defineEndless, "item", id, column); }
        catch (Exception e) when (e is InvalidCastException or KeyNotFoundException) { v = null; }
        if (v is double d && double.IsFinite(d) && Math.Abs(d) < 1e6) return (float)d;
        Debug.LogError("EndlessItem " + id + ": column \"" + column + "\" is not a number");
        return 0;
    }

    protected virtual void ReadAtb() { }

    /// <summary>Starts the local run with that player (the own player when none); a running item ignores it.</summary>
    public void Start(EndlessPlayerAI? player = null)
    {
        if (isStart) return;
        isStart = true;
        endTime = GameTimer.gameTime + (GameGuide.isGuide ? GuideDuration : duration);
        OnStart(player);
    }

    public void Stop()
    {
        if (!isStart) return;
        isStart = false;
        OnStop();
    }

    public bool IsEnd() => endTime <= GameTimer.gameTime;

    /// <summary>A peer's use, for display: its own display for time seconds (the item's duration when negative).</summary>
    public void OtherPlayerStart(EndlessPlayerAI peer, float time)
    {
        if (peer == null || peer.IsDestroyed) return;
        float until = GameTimer.gameTime + (time < 0 ? duration : time);
        if (ParticleController.Instance.Check("ItemUse", false)) OnOtherPlayerStart(peer, until);
    }

    public void Pause(float seconds)
    {
        if (!isStart || isPause) return;
        isPause = true;
        endTime += seconds;
    }

    public void Resume()
    {
        if (isStart && isPause) isPause = false;
    }

    public bool CheckCD() => evaluated <= GameTimer.gameTime;
    public void ResetCD() => evaluated = GameTimer.gameTime + aSpd;
    public void EndCD() => evaluated = GameTimer.gameTime;

    public void Delete()
    {
        if (isStart) { isStart = false; OnStop(); }
        OnDelete();
        foreach (var show in peerShows.Values) if (!show.IsDestroyed) GameObject.Destroy(show.gameObject);
        peerShows.Clear();
        GameLogic.Instance.endlessItemList?.Remove(this);
    }

    public virtual void Trigger() { }
    protected abstract void OnStart(EndlessPlayerAI? player);
    protected abstract void OnStop();
    protected abstract void OnDelete();
    protected abstract void OnOtherPlayerStart(EndlessPlayerAI peer, float until);

    public void ShiftDeadlines(float delta)
    {
        endTime += delta;
        evaluated += delta;
        foreach (var show in peerShows.Values) if (!show.IsDestroyed) show.until += delta;
    }

    /// <summary>
    /// One hit pass of the local player's poison or boomerangs: each running target costs one bullet's energy
    /// while the energy lasts; the ids go to the server with the new total. In the tutorial the targets lose
    /// the item's attack here and nothing is charged or sent.
    /// </summary>
    protected static void HitTargets(IReadOnlyList<EndlessEnemyAI> targets, int atk, bool dart)
    {
        var self = GameLogic.Instance.endlessPlayer;
        if (self == null || self.IsDestroyed) return;
        double energy = EndlessEnergy.Sum(self);
        double price = EndlessEnergy.Once(self);
        var ids = new List<string>();
        for (int i = 0; i < targets.Count && energy >= price; i++)
        {
            var e = targets[i];
            if (e == null || e.IsDestroyed || !e.isRunning) continue;
            energy -= price;
            ids.Add(e.uniqueId);
            e.ChangeHitMat(true);
            if (GameGuide.isGuide) e.HP = Math.Max(0, e.HP - atk);
        }
        if (ids.Count == 0 || GameGuide.isGuide) return;
        EndlessEnergy.SetSum(self, energy);
        EndlessCallLuaHelper.RefreshEnergy(energy);
        if (dart) EndlessCallLuaHelper.SendDartAttack(ids);
        else EndlessCallLuaHelper.SendPoisonAttack(ids);
    }

    /// <summary>Every living enemy of the formations and waves, the boss first when asked.</summary>
    protected static IEnumerable<EndlessEnemyAI> Enemies(bool boss)
    {
        var logic = GameLogic.Instance;
        if (boss && logic.endlessBoss is { IsDestroyed: false } b) yield return b;
        if (logic.arrayList != null)
            foreach (var a in logic.arrayList.ToArray())
                foreach (var e in a.enemyList.ToArray())
                    if (!e.IsDestroyed) yield return e;
        if (logic.sequenceList != null)
            foreach (var s in logic.sequenceList.ToArray())
                foreach (var list in s.enemyList.ToArray())
                    foreach (var e in list.ToArray())
                        if (e != null && !e.IsDestroyed) yield return e;
    }

    /// <summary>The peer's display of this item, made by make the first time.</summary>
    protected EndlessItemShow? PeerShow(EndlessPlayerAI peer, Func<GameObject?> make)
    {
        if (peerShows.TryGetValue(peer.uid, out var show) && !show.IsDestroyed) return show;
        var go = make();
        if (go == null) return null;
        show = go.AddComponent<EndlessItemShow>();
        peerShows[peer.uid] = show;
        return show;
    }

    /// <summary>An object of an effect template (not pooled), or none with an error.</summary>
    protected static GameObject? Make(string path, System.Numerics.Vector3 at, Transform? parent)
    {
        var template = Resources.Load(path);
        if (template == null) { Debug.LogError("EndlessItem: no template " + path); return null; }
        var go = Engine.Object.Instantiate(template, parent);
        if (go != null) go.transform.position = at;
        return go;
    }
}
