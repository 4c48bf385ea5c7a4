using System.Numerics;
using APP;

namespace BT.Ex
{
    /// <summary>A guard on a vector entry: one of 22 component or match tests.</summary>
    public class CheckVector3 : BTPreconditionUseDB
    {
        public enum Function
        {
            NotZero = 0, Zero = 1,
            XNotZero = 2, XZero = 3, XPositive = 4, XNegative = 5, XNotPositive = 6, XNotNegative = 7,
            YNotZero = 8, YZero = 9, YPositive = 10, YNegative = 11, YNotPositive = 12, YNotNegative = 13,
            ZNotZero = 14, ZZero = 15, ZPositive = 16, ZNegative = 17, ZNotPositive = 18, ZNotNegative = 19,
            MatchAny = 20, MatchNone = 21,
        }

        private readonly Function _function;
        private readonly List<Vector3> _targets;

        public CheckVector3(string dataToCheck, Function function, List<Vector3>? targets = null) : base(dataToCheck)
        {
            _function = function;
            _targets = targets ?? new List<Vector3>();
        }

        public override bool Check()
        {
            var v = database!.GetData<Vector3>(_dataIdToCheck);
            return _function switch
            {
                Function.NotZero => !Approximately(v, Vector3.Zero),
                Function.Zero => Approximately(v, Vector3.Zero),
                Function.MatchAny => MatchesAny(v),
                Function.MatchNone => !MatchesAny(v),
                >= Function.XNotZero and <= Function.ZNotNegative => Component(v, _function),
                _ => false,
            };
        }

        private static bool Approximately(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

        // A loop, not a lambda: the check runs every frame and must not allocate.
        private bool MatchesAny(Vector3 v)
        {
            foreach (var t in _targets)
                if (Approximately(v, t)) return true;
            return false;
        }

        // Six tests per axis, in the order not zero, zero, positive, negative, not positive, not negative.
        private static bool Component(Vector3 v, Function f)
        {
            int offset = (int)f - (int)Function.XNotZero;
            float c = (offset / 6) switch { 0 => v.X, 1 => v.Y, _ => v.Z };
            return (offset % 6) switch
            {
                0 => c != 0,
                1 => c == 0,
                2 => c > 0,
                3 => c < 0,
                4 => c <= 0,
                _ => c >= 0,
            };
        }
    }
}

/// <summary>A guard that passes by chance: a whole number r in 0..99 against the chance in percent.</summary>
public class CheckChance : BT.BTPrecondition
{
    public enum CheckChanceParam { GreaterThan = 0, LessThan = 1 }

    private readonly float _chance;
    private readonly CheckChanceParam _param;

    public CheckChance(int chance, CheckChanceParam param)
    {
        _chance = chance;
        _param = param;
    }

    public override bool Check()
    {
        int r = BattleRandom.Range(0, 100);
        return _param switch
        {
            CheckChanceParam.GreaterThan => _chance > r,
            CheckChanceParam.LessThan => _chance < r,
            _ => false,
        };
    }
}

/// <summary>Which key events a keyboard guard looks for.</summary>
public struct KeyState
{
    public bool keyDown;
    public bool keyUp;
    public bool keyHold;

    public KeyState(bool keyDown, bool keyUp, bool keyHold)
    {
        this.keyDown = keyDown;
        this.keyUp = keyUp;
        this.keyHold = keyHold;
    }
}

/// <summary>A guard on one key of this frame's keyboard state: went down, else released, else held.</summary>
public class CheckKeyboradInput : BT.BTPrecondition
{
    private readonly Engine.KeyCode _targetKey;
    private readonly KeyState _keyState;

    public CheckKeyboradInput(Engine.KeyCode key, KeyState keyState)
    {
        _targetKey = key;
        _keyState = keyState;
    }

    public override bool Check()
    {
        bool result = false;
        if (_keyState.keyDown) result = Engine.Input.GetKeyDown(_targetKey);
        if (!result && _keyState.keyUp) result = Engine.Input.GetKeyUp(_targetKey);
        if (!result && _keyState.keyHold) result = Engine.Input.GetKey(_targetKey);
        return result;
    }
}
