using System.Numerics;

namespace Engine;

/// <summary>A flat strip through a list of points, drawn facing the camera.</summary>
[RegisteredComponent("LineRenderer")]
public sealed class LineRenderer : Renderer
{
    private List<Vector3> _positions = new();

    public float width = 0.1f;
    /// <summary>Points are world positions when true, else local to the object.</summary>
    public bool useWorldSpace = true;

    public int positionCount
    {
        get => _positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
        }
    }

    /// <summary>The points (saved state, so templates and content carry them).</summary>
    [SerializeField]
    public List<Vector3> positions
    {
        get => _positions;
        set => _positions = value ?? new List<Vector3>();
    }

    public float startWidth { get => width; set => width = value; }
    public float endWidth { get => width; set => width = value; }

    /// <summary>Set one point; an index outside the list is logged and ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Count)
        {
            Debug.LogError($"LineRenderer.SetPosition: index {index} out of range (count {_positions.Count})");
            return;
        }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Count ? _positions[index] : Vector3.Zero;

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    /// <summary>The points in world space.</summary>
    public IEnumerable<Vector3> WorldPositions()
    {
        if (useWorldSpace) return _positions;
        var m = transform.localToWorldMatrix;
        return _positions.Select(p => Vector3.Transform(p, m));
    }
}
