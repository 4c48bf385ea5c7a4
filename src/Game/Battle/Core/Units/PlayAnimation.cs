using BT;
using Engine;

namespace APP;

/// <summary>
/// Plays state names one after another on one layer and ends when the last has played through (normalized
/// time 1). A state the animator lacks counts as played, so a model without it never holds its unit.
/// </summary>
public class PlayAnimation : BTAction
{
    protected string[] _animationName;
    protected GameObject _go;
    protected bool _isLoop;
    protected Animator? animator;
    protected int _idx;
    protected int _layerIdx;
    protected bool _isPlayNowAni;
    protected BTAction? _endAction;
    // The guard failed at entry: nothing plays and the action ends at its first tick.
    private bool _skipped;

    public PlayAnimation(GameObject go, string name, int layer, bool loop, BTPrecondition? precondition)
        : this(go, new[] { name }, layer, loop, precondition) { }

    public PlayAnimation(GameObject go, string[] names, int layer, bool loop, BTPrecondition? precondition) : base(precondition)
    {
        _go = go;
        _animationName = names;
        _layerIdx = layer;
        _isLoop = loop;
    }

    public PlayAnimation(GameObject go, string name, BTAction? endAction, int layer, BTPrecondition? precondition)
        : this(go, new[] { name }, layer, false, precondition)
    {
        _endAction = endAction;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        animator = _go.GetComponent<Animator>();
        _endAction?.Activate(database);
    }

    protected override void Enter()
    {
        _idx = 0;
        _isPlayNowAni = false;
        _skipped = precondition != null && !precondition.Check();
        if (_skipped) return;
        AnimationSteps.Start(animator, _animationName, _layerIdx, out _isPlayNowAni);
    }

    protected override BTResult Execute()
    {
        if (_skipped) return BTResult.Ended;
        if (_isLoop) return BTResult.Running;
        return AnimationSteps.Step(animator, _animationName, _layerIdx, ref _idx, ref _isPlayNowAni);
    }

    protected override void Exit()
    {
        _endAction?.Tick();
    }
}

/// <summary>Plays two states at once, the first on layer 0 and the second on layer 1. No tree builds it yet.</summary>
public class PlayBlendAnimation : PlayAnimation
{
    protected string _animationName2;

    public PlayBlendAnimation(GameObject go, string name, string name2, int layer, bool loop, BTPrecondition? precondition)
        : base(go, name, layer, loop, precondition)
    {
        _animationName2 = name2;
    }

    protected override void Enter()
    {
        animator?.Play(_animationName[0], 0);
        animator?.Play(_animationName2, 1);
        database!.SetData(GameDefine.IsBlendAnimationState, true);
    }
}

/// <summary>A one-shot skill animation with start and end callbacks; the end callback also runs when it is cleared.</summary>
public class PlaySkillAnimation : BTAction
{
    protected string[] _animationName;
    protected GameObject _go;
    protected Animator? animator;
    protected int _idx;
    protected int _layerIdx;
    protected bool _isPlayNowAni;
    protected Action? _startAction;
    protected Action? _endAction;

    public PlaySkillAnimation(GameObject go, string name, int layer, Action? startAction, Action? endAction)
    {
        _go = go;
        _animationName = new[] { name };
        _layerIdx = layer;
        _startAction = startAction;
        _endAction = endAction;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        animator = _go.GetComponent<Animator>();
    }

    protected override void Enter()
    {
        _idx = 0;
        AnimationSteps.Start(animator, _animationName, _layerIdx, out _isPlayNowAni);
        _startAction?.Invoke();
    }

    protected override BTResult Execute() => AnimationSteps.Step(animator, _animationName, _layerIdx, ref _idx, ref _isPlayNowAni);

    protected override void Exit() => _endAction?.Invoke();
}

/// <summary>The play-through steps shared by the animation actions.</summary>
internal static class AnimationSteps
{
    public static void Start(Animator? animator, string[] names, int layer, out bool isPlayNow)
    {
        isPlayNow = false;
        if (animator == null || names.Length == 0) return;
        // Hurt and death must not be covered by the attack and skill layers.
        if (names[0] == GameDefine.DEATH_ANIMATION || names[0] == GameDefine.HURT_ANIMATION)
            for (int i = 1; i < animator.layerCount; i++) animator.Play(GameDefine.NONE_ANIMATION, i);
        animator.Play(names[0], layer, 0f);
        isPlayNow = IsPlaying(animator, layer, names[0]);
    }

    public static BTResult Step(Animator? animator, string[] names, int layer, ref int idx, ref bool isPlayNow)
    {
        if (animator == null || idx >= names.Length) return BTResult.Ended;
        if (!isPlayNow)
        {
            isPlayNow = IsPlaying(animator, layer, names[idx]);
            return BTResult.Running;
        }
        if (animator.HasState(layer, names[idx]) && animator.GetCurrentAnimatorStateInfo(layer).normalizedTime < 1f)
            return BTResult.Running;
        idx++;
        if (idx < names.Length)
        {
            animator.Play(names[idx], layer, 0f);
            return BTResult.Running;
        }
        if (layer != 0) animator.Play(GameDefine.NONE_ANIMATION, layer);
        return BTResult.Ended;
    }

    // A state the animator lacks is taken as playing (and then as played), so the action moves on.
    private static bool IsPlaying(Animator animator, int layer, string name) =>
        !animator.HasState(layer, name) || animator.GetCurrentAnimatorStateInfo(layer).IsName(name);
}
