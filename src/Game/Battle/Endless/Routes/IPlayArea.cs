using System.Numerics;

namespace APP;

/// <summary>The bounds a free-form segment is fitted to: a formation's route-position box and safe circle.</summary>
public interface IPlayArea
{
    float xMin { get; }
    float xMax { get; }
    float zMin { get; }
    float zMax { get; }
    float safeR { get; }
    Vector3 Trim(Vector3 pos);
    bool CheckPos(Vector3 pos);
}
