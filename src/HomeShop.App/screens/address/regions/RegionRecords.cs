namespace HomeShop.App;

/// <summary>One administrative region of the region file: its official code and its name.</summary>
public interface IRegion
{
    int GetID();
    string GetName();
}

/// <summary>A province-level region (province, municipality, autonomous region).</summary>
public class Province : IRegion
{
    public int code;
    public string name;
    public Prefecture[] children;

    public int GetID() => code;
    public string GetName() => name;
}

/// <summary>A prefecture-level region (city, prefecture, league), or a district of a municipality.</summary>
public class Prefecture : IRegion
{
    public int code;
    public string name;
    public County[] children;

    public int GetID() => code;
    public string GetName() => name;
}

/// <summary>A county-level region (district, county, county-level city, banner).</summary>
public class County : IRegion
{
    public int code;
    public string name;

    public int GetID() => code;
    public string GetName() => name;
}
