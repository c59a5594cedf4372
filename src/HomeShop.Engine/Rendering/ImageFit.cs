namespace HomeShop.Engine.Rendering;

/// <summary>How a picture fills its rect.</summary>
public enum ImageFit
{
    /// <summary>Fill the rect exactly, distorting the picture's aspect.</summary>
    Stretch,
    /// <summary>The whole picture, as large as fits, centred; the rest of the rect stays empty.</summary>
    Contain,
    /// <summary>Fill the whole rect, centred, cropping what sticks out.</summary>
    Cover,
}
