/*
 * Numbers the choices a render state is built from; they are cast to int for a RenderStateValue,
 * and Resolve truncates a property's float to the same int, so renumbering a member changes what
 * stored values select.
 */
namespace Engine.Rendering;

// Numbers follow the values content and scripts pass in material floats ("_ZTest" 4 is less-or-equal).

public enum CompareFunction { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }

public enum BlendFactor { Zero = 0, One = 1, DstColor = 2, SrcColor = 3, OneMinusDstColor = 4, SrcAlpha = 5, OneMinusSrcColor = 6, DstAlpha = 7, OneMinusDstAlpha = 8, SrcAlphaSaturate = 9, OneMinusSrcAlpha = 10 }

public enum BlendOp { Add = 0, Subtract = 1, ReverseSubtract = 2, Min = 3, Max = 4 }

public enum CullMode { Off = 0, Front = 1, Back = 2 }

public enum StencilOp { Keep = 0, Zero = 1, Replace = 2, IncrementSaturate = 3, DecrementSaturate = 4, Invert = 5, IncrementWrap = 6, DecrementWrap = 7 }

/// <summary>
/// Bits combine with |: Red, Green and Blue give 8 + 4 + 2 = 14, which leaves alpha out.
/// </summary>
[Flags]
public enum ColorWriteMask { None = 0, Alpha = 1, Blue = 2, Green = 4, Red = 8, All = 15 }
