/*
 * Turns one exposed type into C# source text: a static class of native-callable thunks and an Info
 * method that lists them. Write walks methods, constructors, properties and fields; the bodies are
 * put together from ArgExpr, Check and PushExpr snippets and handed to Thunk. Thunk appends to the
 * shared StringBuilder at once, while the matching registration lines wait in _registrations until
 * Info is written last. A writer serves one Write call, as the counter and the list are not reset.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace LuaBinding.Generator;

/// <summary>Writes the thunks and the registration record of one exposed class.</summary>
internal sealed class ClassWriter
{
    private static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat;
    /// <summary>
    /// Applies to overrides only: an additional overload such as Equals(Foo) is still bound.
    /// </summary>
    private static readonly HashSet<string> Skipped = new() { "Equals", "GetHashCode", "GetType", "ToString", "Finalize" };

    private readonly StringBuilder _sb;
    private readonly INamedTypeSymbol _type;
    private readonly string _module, _name, _cls, _t;
    private readonly List<string> _registrations = new();
    private int _n;

    public ClassWriter(StringBuilder sb, ExposedType target, string cls)
    {
        _sb = sb;
        _type = target.Type;
        _module = target.Module;
        _name = target.Name;
        _cls = cls;
        _t = _type.ToDisplayString(Fq);
    }

    public void Write()
    {
        _sb.AppendLine("internal static unsafe class " + _cls + " {");
        var members = _type.GetMembers().Where(m => m.DeclaredAccessibility == Accessibility.Public && !BindingGenerator.Hidden(m)).ToList();
        bool isStaticClass = _type.IsStatic;

        // methods grouped by name and staticness
        var methods = members.OfType<IMethodSymbol>()
            .Where(m => m.MethodKind == MethodKind.Ordinary && !m.IsGenericMethod && !(m.IsOverride && Skipped.Contains(m.Name)))
            .GroupBy(m => (m.Name, m.IsStatic));
        foreach (var g in methods) WriteGroup(g.Key.Name, g.Key.IsStatic, g.ToList(), false);

        // InstanceConstructors includes the implicit parameterless constructor, so a class that
        // declares none still gets New. An enum fails the kind test and gets only getters for its
        // constants.
        if (!isStaticClass && !_type.IsAbstract && _type.TypeKind is TypeKind.Class or TypeKind.Struct)
        {
            var ctors = _type.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public && !BindingGenerator.Hidden(c)).ToList();
            if (ctors.Count > 0) WriteGroup("New", true, ctors, true);
        }

        foreach (var p in members.OfType<IPropertySymbol>())
        {
            if (p.IsIndexer || p.ReturnsByRef || p.ReturnsByRefReadonly || !Supported(p.Type)) continue;
            if (p.GetMethod is { DeclaredAccessibility: Accessibility.Public })
                WriteGetter(p.Name, p.IsStatic, p.Type, (p.IsStatic ? _t : "LuaMarshal.Self<" + _t + ">(L)") + "." + Esc(p.Name));
            // An init-only setter can't be called after construction. A struct's properties get
            // getters only, static ones too.
            if (p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && _type.TypeKind != TypeKind.Struct)
                WriteSetter(p.Name, p.IsStatic, p.Type, (p.IsStatic ? _t : "LuaMarshal.Self<" + _t + ">(L)") + "." + Esc(p.Name));
        }
        foreach (var f in members.OfType<IFieldSymbol>())
        {
            if (f.IsImplicitlyDeclared || !Supported(f.Type)) continue;
            bool isStatic = f.IsStatic || f.IsConst;
            var access = (isStatic ? _t : "LuaMarshal.Self<" + _t + ">(L)") + "." + Esc(f.Name);
            WriteGetter(f.Name, isStatic, f.Type, access);
            // Static fields of a struct keep their setter, because the access goes through the
            // type name and not through Self.
            if (!f.IsReadOnly && !f.IsConst && (isStatic || _type.TypeKind != TypeKind.Struct))
                WriteSetter(f.Name, isStatic, f.Type, access);
        }

        _sb.AppendLine("  public static LuaClassInfo Info() {");
        _sb.AppendLine("    var c = new LuaClassInfo(typeof(" + _t + "), " + Lit(_module) + ", " + Lit(_name) + ");");
        foreach (var r in _registrations) _sb.AppendLine("    " + r + ";");
        _sb.AppendLine("    return c;");
        _sb.AppendLine("  }");
        _sb.AppendLine("}");
    }

    private static string Esc(string name) => SyntaxFacts(name) ? "@" + name : name;

    private static bool SyntaxFacts(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None;

    private static string Lit(string s) => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(s, true);

    /// <summary>
    /// Accepts types the generated code can name and use as a generic argument of LuaMarshal.To.
    /// Pointers, ref structs and type parameters fail that, and private or protected types are out
    /// of its reach. Arrays report NotApplicable, hence that case; a List of int[] is followed down
    /// to int.
    /// </summary>
    private static bool Supported(ITypeSymbol t) =>
        t.TypeKind is not (TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter) && !t.IsRefLikeType
        && t.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.NotApplicable
        && (t is not INamedTypeSymbol n || !n.IsGenericType || n.TypeArguments.All(Supported))
        && (t is not IArrayTypeSymbol a || Supported(a.ElementType));

    private static bool Generated(IMethodSymbol m) =>
        !m.ReturnsByRef && !m.ReturnsByRefReadonly && (m.ReturnsVoid || Supported(m.ReturnType))
        && m.Parameters.All(p => p.RefKind == RefKind.None && !p.IsParams && Supported(p.Type));

    /// <summary>
    /// Writes the native entry point and its Body method, and returns the expression for the
    /// entry's function pointer. The body has to return the number of Lua results or throw. The
    /// wrapper catches every exception because none may leave an UnmanagedCallersOnly method.
    /// </summary>
    private string Thunk(string member, string body)
    {
        // A running number keeps the thunks apart where member names repeat: a property's getter
        // and setter become, say, M4 and M5.
        var name = "M" + _n++;
        _sb.AppendLine("  [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]");
        _sb.AppendLine("  private static int " + name + "(IntPtr L) {");
        _sb.AppendLine("    try { return " + name + "Body(L); }");
        _sb.AppendLine("    catch (Exception e) { return LuaMarshal.Fail(L, e, " + Lit(_name + "." + member) + "); }");
        _sb.AppendLine("  }");
        // The work stays out of the try region: the JIT calls native code from inside one through a stub instead
        // of inline, which would double the cost of the argument checks.
        _sb.AppendLine("  [MethodImpl(MethodImplOptions.NoInlining)]");
        _sb.AppendLine("  private static int " + name + "Body(IntPtr L) {");
        _sb.Append(body);
        _sb.AppendLine("  }");
        return "(IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&" + name;
    }

    private void WriteGetter(string name, bool isStatic, ITypeSymbol type, string access)
    {
        var fn = Thunk(name, "      return " + PushExpr(type, access) + ";\n");
        _registrations.Add("c.Add(" + Lit(name) + ", LuaMemberKind.Getter, " + B(isStatic) + ", " + fn + ")");
    }

    /// <summary>
    /// An instance setter finds the object at stack index 1 and the value at 2; a static one finds
    /// the value at 1.
    /// </summary>
    private void WriteSetter(string name, bool isStatic, ITypeSymbol type, string access)
    {
        var fn = Thunk(name, "      " + access + " = " + ArgExpr(type, isStatic ? 1 : 2) + ";\n      return 0;\n");
        _registrations.Add("c.Add(" + Lit(name) + ", LuaMemberKind.Setter, " + B(isStatic) + ", " + fn + ")");
    }

    private static string B(bool b) => b ? "true" : "false";

    /// <summary>
    /// Writes one thunk for all overloads of a name, choosing among them at run time by argument
    /// count and types. One signature that Generated refuses, such as a ref or params parameter,
    /// sends the whole group to reflection.
    /// </summary>
    private void WriteGroup(string name, bool isStatic, List<IMethodSymbol> group, bool ctor)
    {
        var kind = ctor ? "LuaMemberKind.Constructor" : "LuaMemberKind.Method";
        if (!group.All(Generated))
        {
            // DeclaredOnly matches GetMembers in Write, which also returns only the type's own
            // members.
            var lookup = ctor
                ? "typeof(" + _t + ").GetConstructors()"
                : "Array.FindAll(typeof(" + _t + ").GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly), m => m.Name == " + Lit(name) + " && m.IsStatic == " + B(isStatic) + " && !m.IsGenericMethod)";
            _registrations.Add("c.AddReflected(" + Lit(name) + ", " + B(isStatic) + ", " + lookup + ")");
            return;
        }
        int first = isStatic ? 1 : 2;
        var cases = new List<(int count, IMethodSymbol m, int given, int intRank)>();
        foreach (var m in group)
        {
            // Optional parameters come last, so k passed arguments are the first k parameters. An
            // instance method Foo(int a, int b = 5) gives cases with given 1 and 2 and stack
            // counts 2 and 3, since the object itself takes index 1.
            int required = m.Parameters.Count(p => !p.HasExplicitDefaultValue);
            for (int k = required; k <= m.Parameters.Length; k++)
                cases.Add((k + first - 1, m, k, m.Parameters.Take(k).Count(p => IsIntegral(p.Type))));
        }
        var body = new StringBuilder();
        var label = ctor ? _name + ".New" : _name + "." + name;
        if (cases.Count == 1)
        {
            // With a single case no test of count or types is written; the LuaMarshal conversions
            // receive whatever the script passed.
            body.Append(Call(cases[0].m, cases[0].given, first, ctor, "      "));
        }
        else
        {
            body.AppendLine("      int n = LuaMarshal.Top(L);");
            var seen = new HashSet<string>();
            // The strict pass tests integral parameters with IsInteger, the loose one with
            // IsNumber. So 2.5 for Foo(int) next to Foo(string) finds no strict match and still
            // reaches Foo(int) in the second pass.
            foreach (bool strict in new[] { true, false })
            {
                // Within a count, overloads with more integral parameters come first: with
                // Foo(int) and Foo(float), 2 would otherwise pass IsNumber and go to the float
                // one. OrderBy is stable, so equal ranks keep the group's order.
                foreach (var c in cases.OrderBy(c => c.count).ThenByDescending(c => c.intRank))
                {
                    var cond = new StringBuilder("n == " + c.count.ToString(CultureInfo.InvariantCulture));
                    for (int i = 0; i < c.given; i++) cond.Append(" && ").Append(Check(c.m.Parameters[i].Type, i + first, strict));
                    // A condition written a second time could not be reached. For Foo(int) and
                    // Foo(float) both loose conditions read IsNumber, which the strict Foo(float)
                    // already wrote, so two arms remain.
                    if (!seen.Add(cond.ToString())) continue;
                    body.AppendLine("      if (" + cond + ") {");
                    body.Append(Call(c.m, c.given, first, ctor, "        "));
                    body.AppendLine("      }");
                }
            }
            body.AppendLine("      throw LuaMarshal.NoOverload(L, " + Lit(label) + ");");
        }
        var fn = Thunk(ctor ? "New" : name, body.ToString());
        _registrations.Add("c.Add(" + Lit(name) + ", " + kind + ", " + B(isStatic) + ", " + fn + ")");
    }

    /// <summary>
    /// Parameters from index given on were not passed by the script and get their C# default as an
    /// explicit argument. A void method returns 0, meaning no Lua results; otherwise the Push call
    /// supplies the count.
    /// </summary>
    private string Call(IMethodSymbol m, int given, int first, bool ctor, string indent)
    {
        var args = new List<string>();
        for (int i = 0; i < m.Parameters.Length; i++)
        {
            var p = m.Parameters[i];
            args.Add(i < given ? ArgExpr(p.Type, i + first) : DefaultExpr(p));
        }
        var argList = string.Join(", ", args);
        string call = ctor ? "new " + _t + "(" + argList + ")"
            : (m.IsStatic ? _t : "LuaMarshal.Self<" + _t + ">(L)") + "." + Esc(m.Name) + "(" + argList + ")";
        if (!ctor && m.ReturnsVoid) return indent + call + ";\n" + indent + "return 0;\n";
        return indent + "return " + PushExpr(ctor ? _type : m.ReturnType, call) + ";\n";
    }

    /// <summary>
    /// A null value stands for null as well as for a struct's default, and default(T) is right for
    /// both. The cast is needed because an enum default arrives as its underlying number; the
    /// parentheses keep a negative value from being read as a subtraction.
    /// </summary>
    private static string DefaultExpr(IParameterSymbol p)
    {
        var t = p.Type.ToDisplayString(Fq);
        var v = p.ExplicitDefaultValue;
        if (v == null) return "default(" + t + ")";
        if (v is bool b) return b ? "true" : "false";
        return "(" + t + ")(" + Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatPrimitive(v, true, false) + ")";
    }

    private static bool IsIntegral(ITypeSymbol t) => t.SpecialType is SpecialType.System_Int32 or SpecialType.System_Int64
        or SpecialType.System_Int16 or SpecialType.System_Byte or SpecialType.System_SByte or SpecialType.System_UInt16
        or SpecialType.System_UInt32 or SpecialType.System_UInt64;

    private static bool IsFloating(ITypeSymbol t) => t.SpecialType is SpecialType.System_Single or SpecialType.System_Double;

    /// <summary>
    /// Only integral parameters depend on strict. An object parameter matches anything, so among
    /// cases of equal rank the order decides whether a narrower type is tried first.
    /// </summary>
    private static string Check(ITypeSymbol t, int i, bool strict)
    {
        var idx = i.ToString(CultureInfo.InvariantCulture);
        if (IsIntegral(t)) return (strict ? "LuaMarshal.IsInteger(L, " : "LuaMarshal.IsNumber(L, ") + idx + ")";
        if (IsFloating(t)) return "LuaMarshal.IsNumber(L, " + idx + ")";
        if (t.SpecialType == SpecialType.System_Boolean) return "LuaMarshal.IsBool(L, " + idx + ")";
        if (t.SpecialType == SpecialType.System_String) return "LuaMarshal.IsString(L, " + idx + ")";
        if (t.SpecialType == SpecialType.System_Object) return "true";
        return "LuaMarshal.Is(L, " + idx + ", typeof(" + t.ToDisplayString(Fq) + "))";
    }

    private static string ArgExpr(ITypeSymbol t, int i)
    {
        var idx = i.ToString(CultureInfo.InvariantCulture);
        switch (t.SpecialType)
        {
            case SpecialType.System_Int32: return "LuaMarshal.ToInt(L, " + idx + ")";
            case SpecialType.System_Single: return "LuaMarshal.ToFloat(L, " + idx + ")";
            case SpecialType.System_Double: return "LuaMarshal.ToDouble(L, " + idx + ")";
            case SpecialType.System_Int64: return "LuaMarshal.ToLong(L, " + idx + ")";
            case SpecialType.System_Boolean: return "LuaMarshal.ToBool(L, " + idx + ")";
            case SpecialType.System_String: return "LuaMarshal.ToStr(L, " + idx + ")";
        }
        if (IsIntegral(t)) return "(" + t.ToDisplayString(Fq) + ")LuaMarshal.ToDouble(L, " + idx + ")";
        return "LuaMarshal.To<" + t.ToDisplayString(Fq) + ">(L, " + idx + ")";
    }

    private static string PushExpr(ITypeSymbol t, string expr)
    {
        if (t.TypeKind != TypeKind.Enum && (IsIntegral(t) || IsFloating(t))) return "LuaMarshal.PushNumber(L, " + expr + ")";
        if (t.SpecialType == SpecialType.System_Boolean) return "LuaMarshal.PushBool(L, " + expr + ")";
        if (t.SpecialType == SpecialType.System_String) return "LuaMarshal.PushStr(L, " + expr + ")";
        return "LuaMarshal.Push(L, " + expr + ")";
    }
}
