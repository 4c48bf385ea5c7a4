/*
 * Holds the crate in its waiting stage until a touch is recorded in the shared database. Activate
 * turns the marker's key into an id, so it must run before Check. Each Check then shows and places
 * the marker, asks the base check about the touch and, on success, destroys the marker and nulls
 * its entry.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quellbase;

namespace APP;

/// <summary>
/// The crate on the ground: shows the pulsing help marker above it and passes once a squad hero has touched it,
/// taking the marker away.
/// </summary>
public class AirdropCheckTriggerEnter : CheckTriggerEnter
{
    public const float MarkerRise = 100f;

    protected Transform _target;
    protected string _helpTipsDBName;
    protected int _helpTipsDBId;
    protected GameObject? helpTips;
    protected bool isHide = true;

    public AirdropCheckTriggerEnter(string collideObjDataName, bool isList, Transform target, string helpTipsDBName)
        : base(collideObjDataName, isList)
    {
        _target = target;
        _helpTipsDBName = helpTipsDBName;
    }

    public override void Activate(Database database)
    {
        base.Activate(database);
        _helpTipsDBId = database.GetDataId(_helpTipsDBName);
    }

    public override bool Check()
    {
        helpTips = database!.GetData<GameObject>(_helpTipsDBId);
        bool alive = helpTips != null && !helpTips.IsDestroyed;
        // isHide lets the marker be shown and its pulse started once only; a second tween would
        // fight over the same scale.
        if (isHide && alive)
        {
            isHide = false;
            helpTips!.SetActive(true);
            var marker = helpTips;
            Tween? pulse = null;
            pulse = LuaTweenHelper.DoVector3(-0.3f, -0.3f, -0.3f, 0.3f, 0.3f, 0.3f, 1f, v =>
            {
                if (marker == null || marker.IsDestroyed)
                {
                    pulse?.Kill();
                    return;
                }
                // The scale is 1 - |X|: -0.3 gives 0.7, 0 gives 1 and 0.3 gives 0.7 again, so the
                // endless loop restarts without a jump.
                float s = v.X <= 0f ? 1f + v.X : 1f - v.X;
                marker.transform.localScale = new Vector3(s, s, s);
            }).SetLoops(-1);
        }
        if (alive && GameLogic.Instance.gameCamera is { } cam)
        {
            var screen = cam.WorldToScreenPoint(_target.position);
            UIPlace.AtScreenPoint(helpTips!.transform, screen + new Vector3(0f, MarkerRise, 0f));
        }
        if (!base.Check()) return false;
        if (alive) GameObject.Destroy(helpTips!);
        database.SetData<GameObject?>(_helpTipsDBId, null);
        return true;
    }
}
