using System.Numerics;

namespace Engine;

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>Walks its object over the level's walkable grid toward a destination: straight when the way is
/// clear, along an A* path with pulled corners when it is not. The object stands at the ground height plus
/// <see cref="baseOffset"/>. An agent enabled off the walkable ground is put on the nearest walkable point
/// within <see cref="PlaceDistance"/> in its next step.</summary>
[RegisteredComponent("NavMeshAgent")]
public sealed class NavMeshAgent : Behaviour, IListSlot
{
    /// <summary>How far an agent looks for walkable ground when it is placed, warped or given a blocked goal.</summary>
    public const float PlaceDistance = 5f;
    private const float GoalSearch = 10f;

    [SerializeField]
    public float speed { get; set; } = 3.5f;
    /// <summary>Turn rate in degrees per second.</summary>
    [SerializeField]
    public float angularSpeed { get; set; } = 120f;
    [SerializeField]
    public float acceleration { get; set; } = 8f;
    [SerializeField]
    public float radius { get; set; } = 0.5f;
    [SerializeField]
    public float height { get; set; } = 2f;
    [SerializeField]
    public float baseOffset { get; set; }
    [SerializeField]
    public float stoppingDistance { get; set; }
    [SerializeField]
    public bool autoBraking { get; set; } = true;
    [SerializeField]
    public int areaMask { get; set; } = NavMesh.AllAreas;
    [SerializeField]
    public bool updateRotation { get; set; } = true;
    [SerializeField]
    public bool updatePosition { get; set; } = true;
    [SerializeField]
    public bool isStopped { get; set; }

    private readonly List<Vector3> _corners = new();
    private readonly List<float> _tail = new();
    private int _corner;
    // The corner walked to and the way from it to the end, kept beside the lists for the step.
    private Vector3 _cornerAt;
    private float _cornerTail;
    private bool _hasPath;
    private Vector3 _destination;
    private Vector3 _velocity;
    private NavGrid? _grid;
    private float _recheck;
    private bool _warnedOff;
    internal int Index = -1;
    int IListSlot.Index { get => Index; set => Index = value; }
    internal bool Placed;
    /// <summary>The grid that keeps this agent's pushes on walkable ground; null when pushes do not move it.</summary>
    internal NavGrid? PushGrid => updatePosition ? _grid : null;
    // The rotation this agent last gave its object and its yaw, so a turn need not read the angles back.
    private Quaternion _turnRotation;
    private float _turnYaw;
    private bool _turned;
    private Vector2 _turnFacing;
    // The turn of one step (angular speed × step time) with its cosine and its half angle's sine and cosine.
    private float _turnStep = float.NaN, _turnCos, _turnHalfSin, _turnHalfCos;

    public Vector3 velocity { get => _velocity; set => _velocity = new Vector3(value.X, 0f, value.Z); }
    public Vector3 destination { get => _destination; set => SetDestination(value); }
    public bool hasPath => _hasPath;
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus { get; private set; } = NavMeshPathStatus.PathInvalid;
    public bool isOnNavMesh => isActiveAndEnabled && Placed;
    /// <summary>The corner the agent is walking to now.</summary>
    public Vector3 steeringTarget => _hasPath ? _cornerAt : transform.position;
    public IReadOnlyList<Vector3> corners => _corners;

    /// <summary>Length of the way left along the path, on the ground plane; 0 without a path.</summary>
    public float remainingDistance => _hasPath && IsAttached ? Remaining(transform.position) : 0f;

    protected internal override void OnEnable()
    {
        Placed = false;
        NavWorld.For(World.Current).AddAgent(this);
    }

    protected internal override void OnDisable()
    {
        NavWorld.Find(World.Current)?.RemoveAgent(this);
        ResetPath();
        _velocity = Vector3.Zero;
        Placed = false;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _corners.Clear();
        _tail.Clear();
        SetCorner(0);
        pathStatus = NavMeshPathStatus.PathInvalid;
    }

    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled || !EnsurePlaced())
        {
            if (!_warnedOff)
            {
                _warnedOff = true;
                Debug.LogError($"\"SetDestination\" can only be called on an active agent that has been placed on a NavMesh. ({SafeName})");
            }
            return false;
        }
        // A goal that is no point at all (NaN, infinite) is refused like one with no ground near it.
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Z)) return false;
        var grid = _grid!;
        var cells = grid.Read();
        var goal = new Vector3(target.X, cells.Y, target.Z);
        if (!cells.Walkable(goal, areaMask))
        {
            if (!grid.Sample(target, GoalSearch, areaMask, out goal, out _, out _)) return false;
        }
        var from = transform.position;
        bool complete = grid.FindPath(new Vector3(from.X, cells.Y, from.Z), goal, areaMask, _corners, radius);
        _destination = goal;
        _tail.Clear();
        _hasPath = _corners.Count > 0;
        if (!_hasPath) { SetCorner(0); pathStatus = NavMeshPathStatus.PathInvalid; return false; }
        for (int i = 0; i < _corners.Count; i++) _tail.Add(0f);
        for (int i = _corners.Count - 2; i >= 0; i--) _tail[i] = _tail[i + 1] + Flat(_corners[i + 1] - _corners[i]).Length();
        SetCorner(0);
        pathStatus = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        _recheck = 0.5f;
        return true;
    }

    /// <summary>Put the agent at a point (on the nearest walkable ground) and drop its path.</summary>
    public bool Warp(Vector3 position)
    {
        var nav = NavWorld.Find(World.Current);
        var grid = nav?.GridAt(position);
        ResetPath();
        _velocity = Vector3.Zero;
        if (grid == null || !grid.Sample(position, PlaceDistance, areaMask, out var p, out _, out _))
        {
            Placed = false;
            return false;
        }
        _grid = grid;
        transform.position = p + new Vector3(0, baseOffset, 0);
        Collider.Teleported(gameObject);
        Placed = isActiveAndEnabled;
        return true;
    }

    /// <summary>Move by an offset, kept on walkable ground.</summary>
    public void Move(Vector3 offset)
    {
        if (!EnsurePlaced()) return;
        transform.position = Constrain(transform.position, transform.position + offset);
    }

    private string SafeName => IsAttached ? gameObject.name : "(detached)";

    private bool EnsurePlaced()
    {
        if (Placed && _grid != null && _grid.isActiveAndEnabled) return true;
        Placed = false;
        var nav = NavWorld.Find(World.Current);
        var p = transform.position;
        var grid = nav?.GridAt(p);
        if (grid == null) return false;
        if (!grid.Sample(new Vector3(p.X, grid.GroundY, p.Z), PlaceDistance, areaMask, out var q, out _, out _)) return false;
        _grid = grid;
        if (updatePosition) transform.position = q + new Vector3(0, baseOffset, 0);
        Placed = true;
        return true;
    }

    private float Remaining(Vector3 pos) => Flat(_cornerAt - pos).Length() + _cornerTail;

    private void SetCorner(int i)
    {
        _corner = i;
        bool any = i < _corners.Count;
        _cornerAt = any ? _corners[i] : default;
        _cornerTail = any ? _tail[i] : 0f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>One step of walking from <paramref name="from"/> (where the object stands); gives where the agent
    /// stands after it, false when it is not on the ground.</summary>
    internal bool Tick(float dt, Vector3 from, out Vector3 at, NavWorld nav)
    {
        var t = transform;
        var pos = from;
        if (!(Placed && _grid != null && _grid.isActiveAndEnabled))
        {
            if (!EnsurePlaced()) { at = default; return false; }
            pos = t.position;
        }
        var grid = _grid!;
        ref readonly var cells = ref nav.CellsOf(grid);
        var desired = Vector3.Zero;
        bool arrived = false;
        // The flat way to the corner and its length, used for the distance left, the heading and the corner's reach.
        float toCorner = 0f;
        if (_hasPath && !isStopped)
        {
            _recheck -= dt;
            if (_recheck <= 0f)
            {
                // Pushed off the way (knock-back, avoidance): find a new one when the corner is out of sight.
                _recheck = 0.5f;
                if (!grid.Clear(new Vector3(pos.X, cells.Y, pos.Z), _cornerAt, areaMask)) SetDestination(_destination);
            }
            var way = Flat(_cornerAt - pos);
            toCorner = way.Length();
            float remaining = toCorner + _cornerTail;
            if (remaining <= MathF.Max(stoppingDistance, 1e-3f)) arrived = true;
            else
            {
                float s = speed;
                if (autoBraking)
                {
                    // Far from the end the braking speed passes the speed (the root of s² is s): no root needed.
                    float brake = 2f * MathF.Max(acceleration, 0.01f) * (remaining - stoppingDistance);
                    if (!(brake >= s * s)) s = MathF.Min(s, MathF.Sqrt(brake));
                }
                desired = (toCorner > 1e-5f ? way / toCorner : Vector3.Zero) * s;
            }
        }
        float mag = _velocity.Length();
        float want = desired.Length();
        if (arrived) mag = 0f;
        else mag = Mathf.MoveTowards(mag, want, MathF.Max(acceleration, 0f) * dt);
        var dir = desired != Vector3.Zero ? (want > 1e-5f ? desired / want : Vector3.Zero) : _velocity.Normalized();
        _velocity = dir * mag;
        var step = _velocity * dt;
        var next = pos + step;
        if (_hasPath && !isStopped && !arrived)
        {
            if (step.Length() >= toCorner)
            {
                if (_corner == _corners.Count - 1)
                {
                    next = new Vector3(_cornerAt.X, pos.Y, _cornerAt.Z);
                    _velocity = Vector3.Zero; // arrived
                }
                else SetCorner(_corner + 1);
            }
        }
        next = Constrain(in cells, areaMask, pos, next);
        next.Y = cells.Y + baseOffset;
        if (updatePosition) t.position = next;
        else next = pos;
        if (updateRotation && mag > 0.05f) Turn(t, step, dt);
        at = next;
        return true;
    }

    private Vector3 Constrain(Vector3 from, Vector3 to) => Constrain(_grid!, areaMask, from, to);

    /// <summary>Where a move from <paramref name="from"/> toward <paramref name="to"/> ends on walkable ground:
    /// the whole way, else along one axis, else not at all.</summary>
    internal static Vector3 Constrain(NavGrid grid, int areaMask, Vector3 from, Vector3 to) =>
        Constrain(grid.Read(), areaMask, from, to);

    internal static Vector3 Constrain(in NavGrid.Cells cells, int areaMask, Vector3 from, Vector3 to)
    {
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Z)) return from;
        if (cells.Walkable(to, areaMask)) return to;
        var alongX = new Vector3(to.X, to.Y, from.Z);
        if (cells.Walkable(alongX, areaMask)) return alongX;
        var alongZ = new Vector3(from.X, to.Y, to.Z);
        return cells.Walkable(alongZ, areaMask) ? alongZ : from;
    }

    private void Turn(Transform t, Vector3 step, float dt)
    {
        var rotation = t.rotation;
        float maxTurn = angularSpeed * dt;
        bool ours = _turned && rotation == _turnRotation;
        // A rotation this agent gave is a yaw alone, so it turns on from the way it faces without angles.
        if (ours && maxTurn > 0f && maxTurn < 180f)
        {
            TurnOn(t, step, maxTurn);
            return;
        }
        float target = MathF.Atan2(step.X, step.Z) * Mathf.Rad2Deg;
        float current = ours && !float.IsNaN(_turnYaw) ? _turnYaw : rotation.ToEuler().Y;
        float delta = Mathf.DeltaAngle(current, target);
        float yaw = MathF.Abs(delta) <= maxTurn ? target : current + MathF.Sign(delta) * maxTurn;
        // Within a turn of zero the remainder is the angle itself: the library call is skipped, not its result.
        if (!(yaw > -360f && yaw < 360f)) yaw %= 360f;
        if (yaw < 0f) yaw += 360f;
        if (ours && yaw == current) return; // already facing that way
        t.rotation = VectorExt.Euler(0f, yaw, 0f);
        Turned(t, yaw);
    }

    /// <summary>Turn from the yaw this agent last gave toward the step, at most <paramref name="maxTurn"/>
    /// degrees (between 0 and 180): the same turn as by angles, worked on the half-angle rotation itself.</summary>
    private void TurnOn(Transform t, Vector3 step, float maxTurn)
    {
        float len = MathF.Sqrt(step.X * step.X + step.Z * step.Z);
        if (!(len > 0f)) return;
        float sx = step.X / len, sz = step.Z / len;
        var f = _turnFacing;
        float dot = f.X * sx + f.Y * sz;
        // The sine of the turn from the facing to the step: positive turns toward +x from +z.
        float sin = sx * f.Y - sz * f.X;
        // Walking on the way it faces (the way to a corner wavers in the last bits from step to step): under a
        // thousandth of a degree off, there is nothing to turn.
        if (dot > 0f && sin * sin <= 1e-10f) return;
        if (maxTurn != _turnStep)
        {
            (_turnHalfSin, _turnHalfCos) = MathF.SinCos(maxTurn * Mathf.Deg2Rad * 0.5f);
            _turnCos = _turnHalfCos * _turnHalfCos - _turnHalfSin * _turnHalfSin;
            _turnStep = maxTurn;
        }
        float y, w;
        if (dot >= _turnCos)
        {
            // Within this step's turn: face the step. The half angle from whichever of its cosine and sine
            // loses no precision there.
            if (sz >= 0f)
            {
                w = MathF.Sqrt((1f + sz) * 0.5f);
                y = sx / (2f * w);
            }
            else
            {
                y = MathF.Sqrt((1f - sz) * 0.5f);
                w = sx / (2f * y);
            }
        }
        else
        {
            // Half angles add: yaw ± maxTurn, toward the step (a step straight behind turns toward +x).
            var q = _turnRotation;
            float hs = sin >= 0f ? _turnHalfSin : -_turnHalfSin;
            y = q.Y * _turnHalfCos + q.W * hs;
            w = q.W * _turnHalfCos - q.Y * hs;
        }
        // The same rotation as the yaw in [0, 360) gives: the half angle's sine not negative.
        if (y < 0f) { y = -y; w = -w; }
        t.rotation = new Quaternion(0f, y, 0f, w);
        Turned(t, float.NaN);
    }

    /// <summary>Keep the rotation just given and its facing; its yaw when known (NaN: read from the rotation
    /// when a turn by angles needs it).</summary>
    private void Turned(Transform t, float yaw)
    {
        var q = _turnRotation = t.rotation;
        // The way the object faces on the ground: the rotation's forward axis.
        _turnFacing = new Vector2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        _turnYaw = yaw;
        _turned = true;
    }
}
