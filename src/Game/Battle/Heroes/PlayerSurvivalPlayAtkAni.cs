using BT;
using Engine;

namespace APP;

/// <summary>The survival throw: "Attack" on layer 1 up to a normalised time, then the throw flag falls.</summary>
public class PlayerSurvivalPlayAtkAni : BTAction
{
    protected string _animationName = GameDefine.ATTACK_ANIMATION;
    protected GameObject _go;
    protected Animator? _animator;
    protected int _layerIdx = 1;
    protected bool _isPlayNowAni;
    protected int _atkAnidbId;
    protected float _rate;

    public PlayerSurvivalPlayAtkAni(GameObject go, float rate, BTPrecondition? precondition) : base(precondition)
    {
        _go = go;
        _rate = rate;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _animator = _go.GetComponent<Animator>();
        _atkAnidbId = database.GetDataId(GameDefine.SurvivalPlayAtkAni);
    }

    protected override void Enter()
    {
        _animator?.Play(_animationName, _layerIdx, 0f);
        _isPlayNowAni = IsPlaying();
    }

    protected override BTResult Execute()
    {
        if (!_isPlayNowAni)
        {
            _isPlayNowAni = IsPlaying();
            return BTResult.Running;
        }
        if (_animator != null && _animator.GetCurrentAnimatorStateInfo(_layerIdx).normalizedTime < _rate) return BTResult.Running;
        _animator?.Play(GameDefine.NONE_ANIMATION, _layerIdx);
        database!.SetData(_atkAnidbId, false);
        return BTResult.Ended;
    }

    // A model without the state counts as having thrown, so it never holds the unit.
    private bool IsPlaying() => _animator == null || !_animator.HasState(_layerIdx, _animationName)
        || _animator.GetCurrentAnimatorStateInfo(_layerIdx).IsName(_animationName);
}
