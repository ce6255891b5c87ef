/*
 * Tags which kind of value a shader property holds.
 */
namespace Engine.Rendering;

/// <summary>
/// Float is 0, so a kind left unset reads as Float.
/// </summary>
public enum ShaderValueKind : byte { Float, Vector, Matrix, Texture }
