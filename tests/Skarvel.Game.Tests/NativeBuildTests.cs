using System.Numerics;
using System.Reflection;
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

/// <summary>What the game's native build (./play) needs of the code, checked on the JIT build the tests run.</summary>
public class NativeBuildTests
{
    // The native compiler of .NET 10.0.12 stops with "Code generation failed" on any method that reads or
    // writes a static Vector3 field (or a static struct that holds one), and ./play then falls back to the
    // slow JIT build. A static readonly one set by a plain initializer is built into the code as a constant
    // and compiles.
    [Fact]
    public void No_static_field_holds_a_Vector3()
    {
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(Runtime).Assembly, typeof(GamePlay).Assembly })
            foreach (var type in assembly.GetTypes())
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsLiteral && !f.IsInitOnly && HoldsVector3(f.FieldType, 0)) found.Add($"{type.FullName}.{f.Name}");
        Assert.Empty(found);
    }

    private static bool HoldsVector3(Type t, int depth) =>
        t == typeof(Vector3) ||
        (t.IsValueType && !t.IsPrimitive && !t.IsEnum && depth < 4 &&
         t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => HoldsVector3(f.FieldType, depth + 1)));
}
