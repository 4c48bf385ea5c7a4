/*
 * Gates the boss's walk in the behaviour tree. When the interval has run out, Check writes a
 * random point and a true flag into the tree's database and passes. It keeps passing while the
 * flag is true, and EndlessBossRandomMove clears that flag once its attack is over.
 */
using System.Numerics;
using BT;

namespace APP;

/// <summary>Every 3 s of battle clock the boss picks a random point in [−1, 1]² and walks there; holds while that move lasts.</summary>
public class CheckRandomMoveTime : BTPreconditionUseDB
{
    public const float moveInterval = 3.0f;
    public float evaluated = moveInterval;
    public bool isRandomMove;
    public Vector3 randomPos;
    private int _nowPosId;

    public CheckRandomMoveTime(string stateKey) : base(stateKey) { }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _nowPosId = database.GetDataId(EndlessEnemyAI.NowPosKey);
    }

    public override bool Check()
    {
        var db = database!;
        if (isRandomMove)
        {
            isRandomMove = db.GetData<bool>(_dataIdToCheck);
            return isRandomMove;
        }
        if (evaluated > GameTimer.gameTime) return false;
        // The interval runs from the pick, not from the arrival: a pick at 10 s allows the next at
        // 13 s, or later if the walk and attack take longer.
        evaluated = GameTimer.gameTime + moveInterval;
        randomPos = new Vector3(BattleRandom.Range(-1f, 1f), 0, BattleRandom.Range(-1f, 1f));
        db.SetData(_nowPosId, randomPos);
        db.SetData(_dataIdToCheck, true);
        isRandomMove = true;
        return true;
    }
}
