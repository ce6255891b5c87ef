namespace Engine.Animation;

/// <summary>How a min-max value is drawn. The numbers are content's.</summary>
public enum MinMaxCurveMode
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}
