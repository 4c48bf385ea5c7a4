namespace Quellbase;

// Placeholder until its owner fills it in.
public class ObjectPoolManager : Manager
{
}
