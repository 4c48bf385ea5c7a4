using Engine;

namespace APP;

/// <summary>
/// The runner of outflanking enemies: while a chasing enemy lives it keeps to one of two side-lane masks of the
/// level's navigation areas, otherwise it may use every area.
/// </summary>
public class EnemyDoOutflank : EnemyDoRun
{
    public const int LaneA = 17;
    public const int LaneB = 9;

    protected int _areaMask;
    protected bool _hasMask;

    public EnemyDoOutflank(Transform trs, string targetDataName, string destinationDataName, float speed)
        : base(trs, targetDataName, destinationDataName, speed)
    {
        _areaMask = BattleRandom.Range(0, 2) == 1 ? LaneA : LaneB;
        _hasMask = false;
    }

    public int AreaMask => _areaMask;

    public override void MoveToDestination()
    {
        bool free = EnemyCreate.enemyAITypeOneCount <= 0;
        if (_agent != null)
        {
            if (free && _hasMask)
            {
                _agent.areaMask = NavMesh.AllAreas;
                _hasMask = false;
            }
            else if (!free && !_hasMask)
            {
                _agent.areaMask = _areaMask;
                _hasMask = true;
            }
        }
        base.MoveToDestination();
    }
}
