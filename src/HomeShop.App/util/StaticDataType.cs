namespace HomeShop.App.Util;

/// <summary>Storage keys kept for data kinds the shop does not use yet; each equals its own name.</summary>
public static class StaticDataType
{
    public static string collection_sites = "collection_sites";
    public static string local_data = "local_data";
    public static string network_show_info = "network_show_info";
    public static string ui_2d_sensor_pos = "ui_2d_sensor_pos";
    public static string view_points = "view_points";
    public static string column_selection_info = "column_selection_info";
    public static string init_camera_info = "init_camera_info";
}
