namespace APP;

/// <summary>The burns on enemies: one record per unit, each dealing its damage once a second while it lasts.</summary>
public class BurningBuff : Buff
{
    public List<BurningData> dataList = new();

    // Ended records, lit again by later burns: a flame keeps starting burns on the enemies it sweeps.
    private readonly Stack<BurningData> _spent = new();

    public BurningBuff(float value) { }

    /// <summary>
    /// The same weapon renews the burn; another weapon's weaker burn changes nothing, an equal or stronger one
    /// takes the record over with its damage, icon and duration.
    /// </summary>
    public override void ChangeValue(string icon, PersonAI unit, float value, float duration)
    {
        BurnLook.Show(unit);
        foreach (var d in dataList)
        {
            if (!ReferenceEquals(d.ai, unit)) continue;
            if (d.icon == icon) d.duration = duration;
            else if ((int)value >= d.dmg)
            {
                d.dmg = (int)value;
                d.icon = icon;
                d.duration = duration;
            }
            return;
        }
        dataList.Add(_spent.Count > 0 ? _spent.Pop().Set(icon, unit, value, duration) : new BurningData(icon, unit, value, duration));
    }

    public override bool DoEvaluate() => dataList.Count > 0;

    public override void Execute()
    {
        for (int i = dataList.Count - 1; i >= 0; i--)
        {
            if (i >= dataList.Count) continue;
            var d = dataList[i];
            if (d.DoEvaluate())
            {
                d.Execute();
                if (d.duration <= 0 || d.ai.HP <= 0) BurnLook.Hide(d.ai);
            }
            else
            {
                BurnLook.Hide(d.ai);
                dataList.RemoveAt(i);
                _spent.Push(d);
            }
        }
    }
}
