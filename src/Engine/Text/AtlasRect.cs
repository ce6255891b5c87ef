namespace Engine.Text;

/// <summary>A block of texels in a glyph atlas: column and row of its bottom-left texel, and its size.</summary>
public readonly record struct AtlasRect(int X, int Y, int Width, int Height);
