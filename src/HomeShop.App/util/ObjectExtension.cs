namespace HomeShop.App.Util;

public static class ObjectExtension
{
    /// <summary>The part of an asset path after its last "/".</summary>
    public static string GetAssetName(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            Debuger.Log("GetAssetName()-->the asset path is empty!");
            return string.Empty;
        }
        int slash = assetPath.LastIndexOf('/');
        return slash < 0 ? assetPath : assetPath[(slash + 1)..];
    }
}
