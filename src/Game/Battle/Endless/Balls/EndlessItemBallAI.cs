using BT;
using Engine;
using LuaBinding;

namespace APP;

/// <summary>
/// An item ball on the ground. It expires at its "DieTime"; the own player touching it asks the server for it
/// once (in the tutorial it is simply taken). The server's answer takes it off the field, back to its pool.
/// </summary>
[LuaExpose("APP")]
[RegisteredComponent("EndlessItemBallAI")]
public class EndlessItemBallAI : RewardAI
{
    public const string ResPath = "Prefabs/Other/item";
    public const float NormalLife = 60f;

    public EndlessItemType ballType;
    public float time;
    public bool isGuide;
    public string uniqueId = "";
    /// <summary>The take request has gone out (it goes once).</summary>
    public bool asked;
    private int _dieTimeId;

    public float DieTime => database!.GetData<float>(_dieTimeId);

    public void InitReward(EndlessItemType type, string id, float life, bool guide)
    {
        ballType = type;
        uniqueId = id;
        time = life;
        isGuide = guide;
        asked = false;
        InitReward((int)type);
    }

    protected override void InitDB()
    {
        _dieTimeId = database!.GetDataId(GameDefine.DieTime);
        float die;
        if (time >= 0) die = GameTimer.gameTime + time;
        else if (GameGuide.isGuide || ballType is EndlessItemType.frozen or EndlessItemType.treat) die = -1;
        else die = GameTimer.gameTime + NormalLife;
        database.SetData(_dieTimeId, die);
    }

    public override void CreateBTTree()
    {
        var expire = new BTSequence(new Expired(this));
        expire.AddChild(new PersonDeath(this));
        _root!.AddChild(expire);
        var pick = new BTSequence(new EndlessCheckPick(transform, 2 * RetrunPickArea(), ballType));
        pick.AddChild(new PersonAction(null, Ask, null, BTResult.Ended));
        if (isGuide)
        {
            pick.AddChild(new GetEndlessItemBallAction(ballType));
            pick.AddChild(new PersonDeath(this));
        }
        _root.AddChild(pick);
    }

    private void Ask()
    {
        if (isGuide) { EndlessCallLuaHelper.SendTakeDropItem(uniqueId); return; }
        if (asked) return;
        asked = true;
        EndlessCallLuaHelper.SendTakeDropItem(uniqueId);
    }

    public override float RetrunPickArea() => 1f;

    public override void ResetSelf()
    {
        base.ResetSelf();
        asked = false;
    }

    /// <summary>The clock was set back: the expiry moves with it.</summary>
    public void ShiftDeadlines(float delta)
    {
        if (database != null && DieTime > 0) database.SetData(_dieTimeId, DieTime + delta);
    }

    private sealed class Expired(EndlessItemBallAI ball) : BTPrecondition
    {
        public override bool Check()
        {
            float die = ball.DieTime;
            return die > 0 && die <= GameTimer.gameTime;
        }
    }
}
