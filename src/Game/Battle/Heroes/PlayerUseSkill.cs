/*
 * Runs a skill in two stages, with _checkDUR holding the state between them. The opening stage
 * raises the IsUseSkill flag, starts the particle and the effects, steps through the animation
 * list and ends after the last animation while the effects stay on. When Execute later finds the
 * skill in use with its animations over, it closes it: the flag falls, the cooldown is reset and
 * the effects are ended. ForceClose reaches the same closing code from outside the tree.
 */
using System.Globalization;
using BT;
using Engine;

namespace APP;

/// <summary>
/// A hero's active skill: opens when the cooldown allows, plays its animations and effect, keeps its effects
/// for the skill's duration, and closes when the tree enters it again after the duration.
/// </summary>
public class PlayerUseSkill : BTAction
{
    /// <summary>
    /// Also passed to the base as this action's precondition, so the same object guards entry and
    /// tells Execute whether to open or close.
    /// </summary>
    protected CheckDUR _checkDUR;
    protected CheckCD _checkCD;
    protected GameObject _target;
    protected List<PlayerSkill> _skillList = new();
    protected Animator? animator;
    protected int _idx;
    protected List<string> _animationList;
    protected int _layer;
    protected bool _isPlayNowAni;
    protected List<string>? _musicNameAry;
    protected string _particleName;
    protected GameObject? _particle;

    public PlayerUseSkill(GameObject target, string typeList, string valueList, List<string> animationList, int layer, CheckCD checkCD,
        CheckDUR checkDUR, string particleName, Action<GameObject, bool>? callback, List<string>? musicNameAry) : base(checkDUR)
    {
        _target = target;
        _animationList = animationList;
        _layer = layer;
        _checkCD = checkCD;
        _checkDUR = checkDUR;
        _particleName = particleName ?? "";
        _musicNameAry = musicNameAry;
        var types = (typeList ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Empty values are kept so that a gap spoils only its own pair: types "2,3,4" with values
        // "10,,5" keep effects 2 and 4.
        var values = (valueList ?? "").Split(',', StringSplitOptions.TrimEntries);
        for (int i = 0; i < types.Length; i++)
        {
            // A broken pair is left out with an error; the other effects still work.
            if (!int.TryParse(types[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int type)
                || i >= values.Length || !float.TryParse(values[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
            {
                Debug.LogError("PlayerUseSkill: skill effect " + (i + 1) + " of \"" + typeList + "\" / \"" + valueList + "\" is not a type and a value; left out");
                continue;
            }
            // The cast accepts any integer; SwitchSkill turns an unknown one into a plain
            // PlayerSkill.
            _skillList.Add(PlayerSkill.SwitchSkill(target, (PlayerSkillType)type, value, callback));
        }
    }

    public IReadOnlyList<PlayerSkill> Skills => _skillList;

    /// <summary>The skill's effects are on (between opening and closing).</summary>
    public bool IsOpen => _checkDUR.IsUse;

    public override void Activate(Database database)
    {
        base.Activate(database);
        animator = _target.GetComponent<Animator>();
    }

    protected override void Enter()
    {
        _idx = 0;
        // Looks for the key first, so a unit without it does not gain one here.
        if (database!.ContainsData(GameDefine.IsBlendAnimationState) && database.GetData<bool>(GameDefine.IsBlendAnimationState))
            database.SetData(GameDefine.IsBlendAnimationState, false);
        if (_animationList.Count > 0) animator?.Play(_animationList[0], _layer, 0f);
        // False while the animator has not switched to the state yet; Execute then asks again on
        // each tick.
        _isPlayNowAni = IsPlaying(0);
    }

    protected override BTResult Execute()
    {
        // Comes before the animation steps, so the effects start on the first tick. While the
        // skill is in use and its animations still run, neither branch is taken.
        if (!_checkDUR.IsUse) Open();
        else if (_checkDUR.NotAni) Close();

        if (_isPlayNowAni)
        {
            if (_idx >= _animationList.Count) return BTResult.Running;
            // A normalised time of 1 is one full play. A state the model lacks is not waited for.
            if (animator != null && HasState(_idx) && animator.GetCurrentAnimatorStateInfo(_layer).normalizedTime < 1f) return BTResult.Running;
            _idx++;
            // With two animations the index goes 0, 1, 2; at 2 it equals the count. EndAni records
            // that the animations are over, which a later visit needs in order to close.
            if (_idx >= _animationList.Count)
            {
                _checkDUR.EndAni();
                return BTResult.Ended;
            }
            animator?.Play(_animationList[_idx], _layer, 0f);
        }
        _isPlayNowAni = IsPlaying(_idx);
        return BTResult.Running;
    }

    /// <summary>
    /// The flag is raised before the effects run, so their callbacks already see it. Use must be
    /// called here, since Execute would open the skill again on the next tick if IsUse stayed
    /// false.
    /// </summary>
    private void Open()
    {
        database!.SetData(GameDefine.IsUseSkill, true);
        GameLogic.Instance.gameTask?.UpdateTask5();
        _checkDUR.Use();
        PlayParticle();
        foreach (var s in _skillList) s.Use();
    }

    /// <summary>
    /// Mirrors Open: each effect that got Use now gets End. The cooldown is reset here and not at
    /// the opening, so the time the skill was active does not count towards it.
    /// </summary>
    private void Close()
    {
        database!.SetData(GameDefine.IsUseSkill, false);
        animator?.Play(GameDefine.NONE_ANIMATION, _layer);
        _checkCD.ResetCD(1f);
        _checkDUR.End();
        EndParticle();
        foreach (var s in _skillList) s.End();
    }

    /// <summary>Ends an open skill at once (its hero is leaving the battle): its effects are taken back.</summary>
    public void ForceClose()
    {
        // Does nothing for a skill that is not open, or before Activate has supplied the database
        // that Close writes to.
        if (!_checkDUR.IsUse || database == null) return;
        _checkDUR.EndAni();
        Close();
    }

    public void PlayParticle()
    {
        // An empty particle name skips the sounds as well.
        if (_particleName.Length == 0) return;
        _particle = PoolManager.Get(_particleName, _target.transform.position, _target.transform, false);
        if (_musicNameAry != null)
            foreach (var name in _musicNameAry) GameCallLua.PlaySound2D(name);
    }

    public void EndParticle()
    {
        if (_particleName.Length == 0) return;
        // The particle may already have been destroyed elsewhere, so it is checked before it is
        // destroyed here.
        if (_particle != null && !_particle.IsDestroyed) GameObject.Destroy(_particle);
        _particle = null;
    }

    /// <summary>
    /// False for a missing state, where IsPlaying says true; together they let Execute step past
    /// that state without waiting.
    /// </summary>
    private bool HasState(int i) => animator != null && i < _animationList.Count && animator.HasState(_layer, _animationList[i]);

    // A state the model lacks counts as playing and then as played, so the skill never hangs on it.
    private bool IsPlaying(int i)
    {
        if (i >= _animationList.Count) return true;
        if (animator == null || !animator.HasState(_layer, _animationList[i])) return true;
        return animator.GetCurrentAnimatorStateInfo(_layer).IsName(_animationList[i]);
    }
}
