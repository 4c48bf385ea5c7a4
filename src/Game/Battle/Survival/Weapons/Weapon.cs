/*
 * Turns an equipment id into a weapon whose numbers live in named cells. CreateWeapon picks the
 * class, and the constructor reads the row and counts each cell, passing its name to
 * OnChangeUseAtbDic so that derived state such as the squared range follows. DoEvaluate tells
 * whether the weapon may fire; Trigger is empty here, and an override has to restart the cooldown
 * with ResetCD. ChangeID moves the same object to another row and recounts its cells. Overrides of
 * OnChangeUseAtbDic must cope with running before their own constructor body.
 */
using System.Numerics;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// The base of the survival hero's weapons: its equipment row, the attribute cells counted from the row, the
/// science of its first level and the survival additions, its cooldown and the start point of its shots.
/// </summary>
[LuaExpose("APP")]
public class Weapon
{
    public int weaponId;
    /// <summary>
    /// Set only from a row of level 1 and kept through later id changes, because science is looked
    /// up under it.
    /// </summary>
    public int weaponFirstId;
    /// <summary>
    /// The game time at which the cooldown ends, not a remaining time.
    /// </summary>
    public float evaluated;
    public WeaponBuff? buff;
    public bool isMainWeapon;
    public float atkRangeSqr;
    public string icon = "";
    public Dictionary<string, WeaponAtb> useAtbDic;
    public RepelData? repelData;
    public float drainHp;
    public string bulletName = "";

    public Weapon(int id)
    {
        weaponId = id;
        evaluated = 0;
        icon = GetSelfAtb(Define.Survival.Equip.icon) as string ?? "";
        buff = WeaponBuff.CreateBuff(icon, GetSelfAtb(Define.Survival.Equip.debuff) as string);
        // Must come before the cells are counted, since CountSelfAtb uses the first id.
        if (Level() == 1) weaponFirstId = id;
        useAtbDic = new Dictionary<string, WeaponAtb>();
        InitUseAtbDic();
    }

    /// <summary>The weapon class of an equipment id; none for an id without one.</summary>
    public static Weapon? CreateWeapon(int id)
    {
        // "and" binds tighter than "or", so this reads as 1 to 8, or 122.
        if (id is >= 1 and <= 8 or 122) return new Suncha(id);
        if (id is >= 9 and <= 16) return new Shotgun(id);
        if (id is >= 17 and <= 24) return new Ray(id);
        if (id is >= 25 and <= 32) return new UavWeapon(id);
        if (id is >= 33 and <= 40) return new Sniper(id);
        if (id is >= 41 and <= 48) return new Grenade(id);
        if (id is >= 106 and <= 113) return new Shield(id);
        if (id is >= 114 and <= 121) return new BatteryWeapon(id);
        if (id == 123) return new Flamethrower(id);
        if (id is >= 126 and <= 133) return new PosionTank(id);
        if (id is >= 134 and <= 141) return new BoomerangWeapon(id);
        if (id == 142) return new FightRobotWeapon(id);
        if (id == 153) return new SplitGrenade(id);
        if (id == 155) return new Lighting(id);
        return null;
    }

    /// <summary>
    /// Puts the replacement into this weapon's slot with this weapon's main-weapon flag (an artifact swap); a
    /// weapon that holds no slot (a test's loose weapon) hands back the replacement all the same.
    /// </summary>
    protected T SwapInSlot<T>(T replacement) where T : Weapon
    {
        replacement.isMainWeapon = isMainWeapon;
        int slot = SurvivalEquipManager.weaponList.IndexOf(this);
        if (slot >= 0) SurvivalEquipManager.weaponList[slot] = replacement;
        return replacement;
    }

    public int ID => weaponId;

    public float AtkRangeSqr
    {
        get => atkRangeSqr;
        set
        {
            atkRangeSqr = value;
            // The shared maximum is a squared distance too, and is only raised here: a weapon
            // whose range shrinks leaves it as it was.
            if (value > SurvivalWeaponTimer.maxAtkRange) SurvivalWeaponTimer.maxAtkRange = value;
        }
    }

    /// <summary>
    /// Use this where a missing cell is an error; Cell answers 0 instead.
    /// </summary>
    public float ReadUseAtbDic(string name) =>
        useAtbDic.TryGetValue(name, out var a) ? a.value : throw new KeyNotFoundException("Weapon " + weaponId + " has no attribute \"" + name + "\"");

    public bool CheckUseAtbDic(string name) => useAtbDic.ContainsKey(name);

    /// <summary>A cell, or 0 when the row has none.</summary>
    public float Cell(string name) => useAtbDic.TryGetValue(name, out var a) ? a.value : 0f;

    public void AddUseAtbDic(string name)
    {
        useAtbDic[name] = new WeaponAtb(CountSelfAtb(name));
        OnChangeUseAtbDic(name);
    }

    /// <summary>
    /// Unlike AddUseAtbDic this takes the value as given, does not call the change hook, and throws
    /// if the cell exists.
    /// </summary>
    public void AddBaseUseAtbDic(string name, int value) => useAtbDic.Add(name, new WeaponAtb(value));

    public void ChangeUseAtbDic(string name)
    {
        if (!useAtbDic.TryGetValue(name, out var cell)) return;
        // The summon output has no base value in the row, so it is counted from 0 by the survival
        // addition alone.
        cell.value = name == SurvivalAtbType.gfOutput
            ? SurvivalAtbManager.GetAddition(SurvivalAtbType.gfOutput).CountAtb(0f)
            : CountSelfAtb(name);
        OnChangeUseAtbDic(name);
    }

    public void RefreshAllUseAtbDic()
    {
        // Walks a copy, so a hook that adds a cell cannot break the enumeration.
        foreach (var (name, cell) in useAtbDic.ToArray())
        {
            if (name == SurvivalAtbType.gfOutput) continue;
            cell.value = CountSelfAtb(name);
            OnChangeUseAtbDic(name);
        }
    }

    /// <summary>(config + science fixed) × (1 + science percents), then the survival addition of that name.</summary>
    public float CountSelfAtb(string type)
    {
        bool fixedOnly = SurvivalAtbManager.GetAddition(type).onlyFixedValue;
        if (!EquipCell.TryRead(GetSelfAtb(type), fixedOnly, out var cell, out string error))
        {
            Debug.LogError("Weapon " + weaponId + ": column \"" + type + "\": " + error + "; counted as 0");
            return 0f;
        }
        // A column the row lacks stays 0 whatever the bonuses, so science and additions cannot
        // give a weapon a stat it does not have.
        if (!cell.present) return 0f;
        ScienceManager.Instance.GetAtbWithSurvivalAtbType(weaponFirstId, type, false, out int f, out float p);
        // A cell of 100 with 20 fixed and 0.5 percent bonus gives 120 × 1.5 = 180, before the
        // survival addition.
        float v = (cell.amount + f) * (1f + p);
        return SurvivalAtbManager.GetAddition(type).CountAtb(v);
    }

    public void InitUseAtbDic()
    {
        useAtbDic = new Dictionary<string, WeaponAtb>();
        // Cells arrive one at a time, so a hook called here may find later ones missing.
        foreach (var name in SurvivalAtbManager.GetWeaponAllUseAtb(weaponId)) AddUseAtbDic(name);
    }

    /// <summary>
    /// CheckCD accepts an end time equal to now, so the weapon is ready in the same tick.
    /// </summary>
    public void EndCD() => evaluated = GameTimer.gameTime;

    /// <summary>
    /// Negative once the cooldown is well past; halves round to the even number, so 2.5 seconds
    /// left gives 2.
    /// </summary>
    public int GetCD() => (int)MathF.Round(evaluated - GameTimer.gameTime);

    public float GetCDPrecent()
    {
        float aSpd = CheckUseAtbDic(SurvivalAtbType.aSpd) ? ReadUseAtbDic(SurvivalAtbType.aSpd) : 0f;
        // The share still left, not clamped: 0.5 seconds of a 2 second cooldown gives 0.25, and a
        // finished one goes below 0.
        return aSpd > 0 ? (evaluated - GameTimer.gameTime) / aSpd : 0f;
    }

    /// <summary>The cell of this weapon's row in that column: a number, a text, or none.</summary>
    public object? GetSelfAtb(string type)
    {
        using var row = GameDefine.GetConfigTable(GameDefine.defineSurvival, Define.Survival.Equip.defineName, weaponId);
        var v = row?[type];
        // A nested table is released and reported as none, so callers need to handle only plain
        // values.
        if (v is LuaTable t) { t.Dispose(); return null; }
        return v;
    }

    /// <summary>
    /// A level that is missing or not a number counts as 0, and so never sets the first id.
    /// </summary>
    private int Level() => GetSelfAtb(Define.Survival.Equip.level) is double d ? (int)d : 0;

    // ---- virtual operations ----

    public virtual void ChangeID(int id)
    {
        // The id changes first because every row read below goes through it.
        weaponId = id;
        buff = WeaponBuff.CreateBuff(icon, GetSelfAtb(Define.Survival.Equip.debuff) as string);
        if (Level() == 1) weaponFirstId = id;
        RefreshAllUseAtbDic();
        // A level may bring a cell the earlier ones lacked (a knock-back from level 3 on).
        foreach (var name in SurvivalAtbManager.GetWeaponAllUseAtb(id))
            if (!useAtbDic.ContainsKey(name)) AddUseAtbDic(name);
    }

    /// <summary>
    /// The order matters: some overrides do their work of each tick in IsActive, which must run
    /// during the cooldown as well.
    /// </summary>
    public virtual bool DoEvaluate() => IsActive() && CheckCD();

    public virtual void Trigger() { }

    public virtual bool IsActive() => false;

    public virtual void Clear() { }

    public virtual void Pause() { }

    public virtual void Resume() { }

    public virtual void Reset() { }

    /// <summary>
    /// A weapon without an attack speed cell, or with a negative one, is never ready.
    /// </summary>
    public virtual bool CheckCD() => CheckUseAtbDic(SurvivalAtbType.aSpd) && ReadUseAtbDic(SurvivalAtbType.aSpd) >= 0 && evaluated <= GameTimer.gameTime;

    public virtual void ResetCD() => evaluated = GameTimer.gameTime + (CheckUseAtbDic(SurvivalAtbType.aSpd) ? ReadUseAtbDic(SurvivalAtbType.aSpd) : 0f);

    public virtual Vector3 GetShootDV() => Hero?.transform.forward ?? Vector3.UnitZ;

    public virtual float GetAtk() => CheckUseAtbDic(SurvivalAtbType.atk) ? ReadUseAtbDic(SurvivalAtbType.atk) : 0f;

    public virtual Vector3 GetShootStartPos() => isMainWeapon ? GetMeanWeaponStartPos() : GetOtherWeaponStartPos();

    /// <summary>The hero's muzzle (one object, or the first of a two-gun hero's pair); its own position without one.</summary>
    public virtual Vector3 GetMeanWeaponStartPos()
    {
        var hero = Hero;
        if (hero?.database == null) return Vector3.Zero;
        if (hero.database.ContainsData(GameDefine.Muzzle))
        {
            var muzzle = hero.database.GetData<object>(GameDefine.Muzzle);
            if (muzzle is GameObject { IsDestroyed: false } go) return go.transform.position;
            if (muzzle is List<GameObject> { Count: > 0 } pair && !pair[0].IsDestroyed) return pair[0].transform.position;
        }
        // Also reached when the muzzle object is destroyed; the point lies one unit above the
        // hero's position.
        return hero.transform.position + new Vector3(0, 1, 0);
    }

    public virtual Vector3 GetOtherWeaponStartPos() => (Hero?.transform.position ?? Vector3.Zero) + GetShootDV() + new Vector3(0, 1, 0);

    public virtual void PlayLaunchSound() { }

    public virtual bool CheckSeekEnemy() => false;

    public virtual void OnChangeUseAtbDic(string name)
    {
        if (name != SurvivalAtbType.atkRange) return;
        float r = useAtbDic[name].value;
        // Goes through the property, not the field, so that the shared maximum range is raised
        // too; a range of 5 stores 25.
        AtkRangeSqr = r * r;
    }

    protected static PersonAI? Hero => GameLogic.Instance.Player;
}
