using Quellbase;

namespace APP;

/// <summary>The survival buff ticker: runs every buff once a second of battle clock, kinds in first-added order.</summary>
public class BuffTimer : ITimerBehaviour
{
    public float evaluated;
    public float interval;
    public static Dictionary<BuffType, Buff> buffList = new();
    private static readonly List<BuffType> order = new();

    public BuffTimer()
    {
        interval = 1f;
        evaluated = 0f;
        buffList = new();
        order.Clear();
    }

    public void TimerUpdate()
    {
        if (evaluated > GameTimer.gameTime) return;
        // By index: a burn lit during the walk may add a kind, which then runs from the next second.
        for (int i = 0, n = order.Count; i < n; i++)
        {
            var buff = buffList[order[i]];
            if (buff.DoEvaluate()) buff.Execute();
        }
        Reset();
    }

    public void Reset() => evaluated = GameTimer.gameTime + interval;

    public static void AddBuff(string icon, BuffType type, float value)
    {
        if (buffList.TryGetValue(type, out var buff)) buff.ChangeValue(icon, value);
        else Store(type, Buff.Create(type, value));
    }

    public static void AddBuff(string icon, BuffType type, PersonAI unit, float value, float duration)
    {
        if (buffList.TryGetValue(type, out var buff)) buff.ChangeValue(icon, unit, value, duration);
        else
        {
            buff = Buff.Create(type, value);
            Store(type, buff);
            buff.ChangeValue(icon, unit, value, duration);
        }
    }

    public static Buff? FindBuff(BuffType type) => buffList.TryGetValue(type, out var b) ? b : null;

    private static void Store(BuffType type, Buff buff)
    {
        buffList[type] = buff;
        order.Add(type);
    }

    internal static void ResetStatics()
    {
        buffList = new();
        order.Clear();
    }
}
