/*
 * Declares a Roslyn incremental generator whose Initialize registers no generation steps.
 */
using Microsoft.CodeAnalysis;

namespace LuaBinding.Generator;

[Generator]
public sealed class BindingGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
    }
}
