using System.Numerics;
using Engine;
using Engine.Tweening;

namespace APP;

/// <summary>
/// The boomerang line (134–141): up to "gfCount" boomerangs orbiting the hero at "atkRange", spun by "bulletSpd"
/// degrees a tick; they come in groups of up to "gfOutput", the next group once one of the last has arrived.
/// </summary>
public class BoomerangWeapon : SummonWeapon
{
    public const string Prefab = "Prefabs/Summon/boomerang";
    public const string ParentName = "boomerangParent";
    // A whole turn, so the orbit has no gap.
    public const float twoPi = MathF.PI * 2f;

    public GameObject? boomerangParent;
    public Vector3 rotateAngle;
    public int summonMaxCount;
    public float angle;
    public bool createNextBoomerang;

    public BoomerangWeapon(int id) : base(id)
    {
        AddBaseUseAtbDic(SurvivalAtbType.duration, -1);
        boomerangParent = new GameObject(ParentName);
        var group = GameLogic.Instance.bulletGroup;
        if (group is { IsDestroyed: false }) boomerangParent.transform.SetParent(group.transform, false);
        rotateAngle = boomerangParent.transform.localEulerAngles;
        SetCap();
        createNextBoomerang = true;
    }

    public override Template? FindSummonPrefabs() => Resources.Load(Prefab);

    private void SetCap()
    {
        summonMaxCount = (int)Cell(SurvivalAtbType.gfCount);
        angle = summonMaxCount > 0 ? twoPi / summonMaxCount : 0f;
    }

    public override bool DoEvaluate() => IsActive();

    /// <summary>The orbit follows the hero 1 unit up and turns; a new group may come when the last has arrived.</summary>
    public override bool IsActive()
    {
        if (boomerangParent == null || boomerangParent.IsDestroyed) return false;
        boomerangParent.transform.position = SurvivalWeaponTimer.PlayerPos + new Vector3(0, 1, 0);
        rotateAngle.Y += Cell(SurvivalAtbType.bulletSpd);
        if (rotateAngle.Y >= 360f) rotateAngle.Y -= 360f;
        boomerangParent.transform.localEulerAngles = rotateAngle;
        return createNextBoomerang;
    }

    public override void Trigger()
    {
        int count = summonList!.Count;
        if (count >= summonMaxCount)
        {
            createNextBoomerang = false;
            return;
        }
        int make = Math.Min(summonMaxCount - count, (int)Cell(SurvivalAtbType.gfOutput));
        for (int i = 0; i < make; i++) CreateSummon();
    }

    public override void CreateSummon()
    {
        if (boomerangParent == null || boomerangParent.IsDestroyed) return;
        createNextBoomerang = false;
        int slot = summonList!.Count;
        var b = MakeSummon<BoomerangAI>(boomerangParent.transform.position, boomerangParent.transform, false);
        if (b == null) return;
        b.transform.localPosition = Vector3.Zero;
        b.MoveTo(SlotPosition(slot), 1f, () => createNextBoomerang = true);
    }

    public Vector3 SlotPosition(int i)
    {
        float r = Cell(SurvivalAtbType.atkRange);
        return new Vector3(r * MathF.Cos(angle * i), 0, r * MathF.Sin(angle * i));
    }

    /// <summary>Every boomerang moves to its slot of the current orbit over half a second.</summary>
    public void Replace()
    {
        if (summonMaxCount <= 0) return;
        for (int i = 0; i < summonList!.Count; i++)
        {
            var b = summonList[i] as BoomerangAI;
            if (b == null || b.IsDestroyed) continue;
            b.MoveTo(SlotPosition(i), 0.5f, null);
        }
    }

    public override void OnSummonCellChanged(string name)
    {
        switch (name)
        {
            case SurvivalAtbType.atkRange:
                Replace();
                break;
            case SurvivalAtbType.gfCount:
                SetCap();
                Replace();
                createNextBoomerang = true;
                break;
            case SurvivalAtbType.atk:
                // Upgrades reach the boomerangs already flying.
                TellSummons(name);
                break;
        }
    }

    public override void Clear()
    {
        base.Clear();
        if (boomerangParent != null && !boomerangParent.IsDestroyed) GameObject.Destroy(boomerangParent);
        boomerangParent = null;
    }
}
