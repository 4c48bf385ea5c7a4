using System.Numerics;
using Engine;

namespace APP;

/// <summary>Exp balls: at most 100 on the ground; beyond that drops merge into a yellow ball.</summary>
public static class ExpCretae
{
    public const int MAX_EXP_COUNT = 100;
    public const string Res = "Prefabs/Other/exp";

    public static void Create(int type, Vector3 pos)
    {
        int value = type == 2 ? 10 : type == 3 ? 100 : 1;
        // A gate battle has no exp list of its own; the first drop makes one.
        var list = GameLogic.Instance.expBallList ??= new List<ExpAI>();
        if (list.Count < MAX_EXP_COUNT)
        {
            New(value, pos);
            return;
        }
        int k = FindMaxExpBall();
        if (k != -1)
        {
            list[k].AddEXP(value);
            return;
        }
        CreateYellowBall(value);
    }

    public static ExpAI? New(int value, Vector3 pos)
    {
        var template = PoolManager.GetRes(Res);
        float r = 0.25f;
        if (template != null)
        {
            var probe = template.Instantiate();
            r = (probe.GetComponent<SphereCollider>()?.radius ?? 0.25f) * probe.transform.localScale.Y;
            GameObject.DestroyImmediate(probe);
        }
        var ball = RewardSpawn.Make<ExpAI>(Res, new Vector3(pos.X, r, pos.Z));
        if (ball == null) return null;
        ball.InitReward(value);
        GameLogic.Instance.expBallList!.Add(ball);
        GameEvent.Trigger(GameDefine.EventEndExpCreate);
        return ball;
    }

    public static int FindMaxExpBall()
    {
        var list = GameLogic.Instance.expBallList;
        if (list == null) return -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].expBallType == ExpBallType.yellow) return i;
        return -1;
    }

    /// <summary>Random balls are gathered into one until the total reaches 100; the gathered ones go back to the pool.</summary>
    public static void CreateYellowBall(int value)
    {
        var list = GameLogic.Instance.expBallList!;
        int total = value;
        while (list.Count > 0)
        {
            var ball = list[BattleRandom.Range(0, list.Count)];
            total += ball.GetExp();
            if (total >= 100)
            {
                ball.SetExp(total);
                ball.SwitchBallColor(total);
                return;
            }
            PoolManager.Recovery(ball.resName.Length > 0 ? ball.resName : Res, ball);
            list.Remove(ball);
        }
    }
}
