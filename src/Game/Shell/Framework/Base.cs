using Engine;

namespace Quellbase;

/// <summary>Engine component base of the shell's managers and views.</summary>
public class Base : MonoBehaviour
{
}

/// <summary>A framework manager: a component of the framework object "GameManager".</summary>
public class Manager : Base
{
}
