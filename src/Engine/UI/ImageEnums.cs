namespace Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>Fill origins by method; the fill origin is stored as their number.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }
public enum OriginVertical { Bottom = 0, Top = 1 }
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }
