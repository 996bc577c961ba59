/*
 * Compiles a vertex and fragment source pair, looks up the requested uniforms, then writes values
 * straight into the GL program. Callers index Slots in the order of the names they passed and hand
 * the location to Set, until Unload ends the program's life.
 */
using System.Numerics;
using Keel.Platform;
using Raylib_cs;

namespace Keel.Raylib;

/// <summary>A compiled program and the uniform locations looked up once, so per-frame updates pass no strings.</summary>
internal sealed class ShaderProgram
{
    public ShaderProgram(string name, string vertex, string fragment, string[]? slotNames = null)
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib hands back its default shader when compiling or linking fails, so a non-zero id
        // alone does not prove success.
        IsValid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid) Log.Error($"The {name} shader did not compile; drawing falls back to raylib's default shader.");
        Slots = new int[slotNames?.Length ?? 0];
        for (int i = 0; i < Slots.Length; i++) Slots[i] = Location(slotNames![i]);
    }

    public Shader Shader { get; }
    public bool IsValid { get; }

    /// <summary>The locations of the uniforms named at construction, in that order (-1 for one the program does not use).</summary>
    public int[] Slots { get; }

    public int Location(string uniform) => Raylib_cs.Raylib.GetShaderLocation(Shader, uniform);

    public void Set(int location, float value)
    {
        // A uniform the compiler dropped has location -1 and is skipped, so callers can set the
        // same list on every variant.
        if (location >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
    }

    public void Set(int location, Vector2 value)
    {
        if (location >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);
    }

    public void Set(int location, Vector3 value)
    {
        if (location >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    public void Set(int location, Vector4 value)
    {
        if (location >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
    }

    public void Set(int location, Rendering.Color value) => Set(location, new Vector3(value.R, value.G, value.B));

    public void Unload()
    {
        // The default shader is raylib's own and shared, so only a program compiled here is
        // unloaded.
        if (IsValid) Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
