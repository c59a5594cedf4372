namespace HomeShop.Engine.Layout;

/// <summary>Where content sits inside a rect: a label's text, a layout group's children.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
