using BT;
using LuaBinding;

namespace APP;

/// <summary>The treasure box: it neither moves nor attacks, and opens when destroyed.</summary>
[LuaExpose("APP")]
public class EnemyBoxAI : EnemyAI
{
    protected override void Init()
    {
        base.Init();
        _root = new BTPrioritySelector();
        var open = new BTParallel(ParallelFunction.And, new BTPreconditionInt(GameDefine.HP, 0.1f, IntFunction.LessThan));
        open.AddChild(new PlayAnimation(gameObject, "Open", 0, false, null));
        open.AddChild(new PersonDeath(this));
        _root.AddChild(open);
    }
}
