using System.Numerics;
using Engine;

namespace APP;

/// <summary>
/// A weapon that fights through summoned units: it makes them, tells them of its changed cells, expires and
/// replaces them, and takes them with it when it is cleared.
/// </summary>
public class SummonWeapon : Weapon
{
    public const float ShotSpeed = 10f;

    // Created in the constructor body, after the base weapon's cells: until then a cell change does nothing.
    public List<SummonAI>? summonList;
    public Template? summonPrefabs;
    /// <summary>The speed and launch effect of the summons' shots.</summary>
    public float shotSpeed;
    public string launchName = "";

    public SummonWeapon(int id) : base(id)
    {
        int output = (int)MathF.Max(0f, SurvivalAtbManager.GetAddition(SurvivalAtbType.gfOutput).fixedValue);
        AddBaseUseAtbDic(SurvivalAtbType.gfOutput, output);
        summonList = new List<SummonAI>();
        bulletName = GetBulletName();
        summonPrefabs = FindSummonPrefabs();
        shotSpeed = ShotSpeed;
        launchName = GetLaunchName();
    }

    public virtual string GetBulletName() => "";
    public virtual string GetLaunchName() => "";
    public virtual Template? FindSummonPrefabs() => null;
    public virtual void CreateSummon() { }

    /// <summary>Summons whose end time has come are told to die; then the weapon may trigger.</summary>
    public override bool IsActive()
    {
        CheckSummonDurationTime();
        return true;
    }

    public virtual void CheckSummonDurationTime()
    {
        if (summonList == null) return;
        foreach (var s in summonList)
            if (s.durationTime <= GameTimer.gameTime && s.database != null) s.database.SetData(SummonAI.IsDeath, true);
    }

    public override bool CheckCD() => Cell(SurvivalAtbType.cd) >= 0 && evaluated <= GameTimer.gameTime;

    public override void ResetCD() => evaluated = GameTimer.gameTime + Cell(SurvivalAtbType.cd);

    /// <summary>
    /// Makes up to "gfOutput" summons; at the cap it first flags, for replacement, the summons that would live
    /// longest (the latest end times), as many as the new ones need room.
    /// </summary>
    public override void Trigger()
    {
        int make = CountMake(summonList!, (int)Cell(SurvivalAtbType.gfOutput), (int)Cell(SurvivalAtbType.gfCount));
        for (int i = 0; i < make; i++) CreateSummon();
        ResetCD();
    }

    // Scratch for the replacement rule, which runs at every trigger.
    private static readonly List<SummonAI> Chosen = new();

    /// <summary>The replacement rule: flags the summons to replace and returns how many to make.</summary>
    public static int CountMake(List<SummonAI> list, int output, int cap)
    {
        int n = list.Count;
        int make;
        if (n == 0) make = cap;
        else
        {
            int replace = output - (cap - n);
            var chosen = Chosen;
            chosen.Clear();
            while (replace > 0)
            {
                SummonAI? best = null;
                foreach (var s in list)
                    if (!chosen.Contains(s) && (best == null || s.durationTime > best.durationTime)) best = s;
                if (best == null) break;
                chosen.Add(best);
                best.database?.SetData(SummonAI.IsDeath, true);
                replace--;
            }
            make = cap - n + chosen.Count;
            chosen.Clear();
        }
        return Math.Max(0, Math.Min(make, output));
    }

    public override float GetAtk() => Cell(SurvivalAtbType.gfAtk);

    public override void OnChangeUseAtbDic(string name)
    {
        if (summonList == null) return;
        base.OnChangeUseAtbDic(name);
        OnSummonCellChanged(name);
    }

    /// <summary>What a changed cell does to the weapon and its live summons.</summary>
    public virtual void OnSummonCellChanged(string name)
    {
        if (name is SurvivalAtbType.atkRange or SurvivalAtbType.gfASpd) TellSummons(name);
    }

    protected void TellSummons(string name)
    {
        foreach (var s in summonList!) s.RefreshSummonDatabase(name);
    }

    /// <summary>Every summon dies at once, last first.</summary>
    public override void Clear()
    {
        if (summonList == null) return;
        for (int i = summonList.Count - 1; i >= 0; i--)
        {
            var s = summonList[i];
            if (s.IsDestroyed) summonList.RemoveAt(i);
            else s.Death();
        }
        summonList.Clear();
    }

    public override void Pause()
    {
        if (summonList != null) foreach (var s in summonList) if (!s.IsDestroyed) s.Pause();
    }

    public override void Resume()
    {
        if (summonList != null) foreach (var s in summonList) if (!s.IsDestroyed) s.Resume();
    }

    public override void Reset()
    {
        if (summonList != null) foreach (var s in summonList.ToArray()) if (!s.IsDestroyed) s.ResetSummon();
    }

    /// <summary>The nearest navigation-mesh point within 4 units, on the ground; the position itself without one.</summary>
    public static Vector3 GetPointInScene(Vector3 pos)
    {
        if (!NavMesh.SamplePosition(pos, out var hit, 4f, NavMesh.AllAreas)) return pos;
        var p = hit.position;
        p.Y = 0;
        return p;
    }

    /// <summary>A random ground offset of 2 units round the hero.</summary>
    public static Vector3 RandomOffset()
    {
        float a = BattleRandom.Range(0f, MathF.PI * 2f);
        return new Vector3(MathF.Cos(a) * 2f, 0, MathF.Sin(a) * 2f);
    }

    /// <summary>A summon of the template under the parent, with its unit component, listed and started.</summary>
    protected T? MakeSummon<T>(Vector3 at, Transform? parent, bool enemiesMayAttack) where T : SummonAI, new()
    {
        var hero = Hero;
        if (hero == null || summonPrefabs == null) return null;
        var go = Engine.Object.Instantiate(summonPrefabs, at, Quaternion.Identity, parent);
        if (go == null) return null;
        var summon = go.AddComponent<T>();
        summonList!.Add(summon);
        if (enemiesMayAttack) SurvivalEquipManager.summonList.Add(summon);
        summon.InitData(this, hero);
        summon.AIInit(hero.personId);
        return summon;
    }

    protected static Transform? PlayerGroup => GameLogic.Instance.playerGroup is { IsDestroyed: false } g ? g.transform : null;
}
