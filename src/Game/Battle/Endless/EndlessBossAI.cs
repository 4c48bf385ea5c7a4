/*
 * Gives the boss its own type, with behaviour inherited from EndlessEnemyAI.
 */
using LuaBinding;

namespace APP;

public class EndlessBossAI : EndlessEnemyAI { }
