/*
 * Compiles a vertex and fragment pair through raylib and sets uniforms through rlgl. Set writes to
 * whichever program is bound, so call Use first and pass locations obtained from that same
 * program's Location.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>A linked shader and a name-to-location lookup done once.</summary>
internal sealed class ShaderProgram : IDisposable
{
    private Shader _shader;

    public ShaderProgram(string vertex, string fragment, string name)
    {
        _shader = RL.LoadShaderFromMemory(vertex, fragment);
        // raylib hands back its default shader when compiling or linking fails, so that id counts
        // as failure just as 0 does.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile (see the log above)");
        Id = _shader.Id;
    }

    public uint Id { get; }

    public int Location(string uniform) => RL.GetShaderLocation(_shader, uniform);

    public void Use() => Rlgl.EnableShader(Id);

    /// <summary>
    /// A uniform the program lacks has location -1 and is skipped, so variants can share one set of
    /// calls.
    /// </summary>
    public static unsafe void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static unsafe void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public static unsafe void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static unsafe void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public static void Set(int loc, Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, m); }

    public void Dispose()
    {
        if (_shader.Id != 0) RL.UnloadShader(_shader);
        // Clearing the handle makes a second Dispose do nothing.
        _shader = default;
    }
}
