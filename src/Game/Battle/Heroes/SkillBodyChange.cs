using System.Numerics;
using Engine;
using Engine.Tweening;

namespace APP;

/// <summary>
/// Grows the hero by the value over 0.5 s and shrinks it back at the end. The end returns to the size the
/// skill started from, so an end that comes during the growth does not leave the hero a little bigger.
/// </summary>
public class SkillBodyChange : PlayerSkill
{
    public const float Duration = 0.5f;
    private Vector3 _startScale;
    private bool _grown;

    public SkillBodyChange(GameObject target, float value, Action<GameObject, bool>? action) : base(target, value, action) { }

    public override void Use()
    {
        base.Use();
        if (_target == null || _target.IsDestroyed) return;
        var t = _target.transform;
        t.DOKill();
        if (!_grown) _startScale = t.localScale;
        _grown = true;
        t.DOScale(_startScale + new Vector3(_value), Duration);
    }

    public override void End()
    {
        base.End();
        if (!_grown || _target == null || _target.IsDestroyed) return;
        _grown = false;
        var t = _target.transform;
        t.DOKill();
        t.DOScale(_startScale, Duration);
    }
}
