/*
 * A battle unit that leaves the game logic's bullet list through LeaveList.
 */
using LuaBinding;

namespace APP;

public class EndlessBulletAI : BattleUnit
{
    protected override void LeaveList(GameLogic logic) => logic.endlessBulletList?.Remove(this);
}
