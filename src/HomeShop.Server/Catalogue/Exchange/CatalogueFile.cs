namespace HomeShop.Server.Catalogue.Exchange;

// The shop's catalogue as a file: what `catalogue import` reads and `catalogue export` writes
// (docs/server.md, "The shop's catalogue", describes it for shop owners). Pictures are named by
// their path inside the picture folder that comes with the file ("goods/12_face.jpg").

/// <summary>A checked catalogue file: every id unique, every reference known, every picture readable.</summary>
public sealed record CatalogueFile(
    IReadOnlyList<FileCategory> Categories,
    IReadOnlyList<FileGoods> Goods,
    IReadOnlyList<FileCode> Codes)
{
    /// <summary>Every picture the file names, each once.</summary>
    public IEnumerable<string> PictureNames =>
        Categories.SelectMany(c => c.Children.Prepend(c)).Select(c => c.Icon).Where(i => i.Length > 0)
            .Concat(Goods.SelectMany(g => g.Gallery.Prepend(g.Face)))
            .Distinct(StringComparer.Ordinal);
}

/// <summary>A top category with its sub-categories (whose own lists are empty); the icon may be empty for a sub-category.</summary>
public sealed record FileCategory(int Id, string Name, string Icon, IReadOnlyList<FileCategory> Children);

/// <summary>Goods in a sub-category; price and surcharges in fen.</summary>
public sealed record FileGoods(
    int Id, int Category, string Name, string Description, long Price, string Face,
    IReadOnlyList<string> Gallery, IReadOnlyList<FileMaterial> Materials, bool Hot);

public sealed record FileMaterial(string Name, long Surcharge);

/// <summary>A discount code: the discount in fen, and when it stops being valid (none: never).</summary>
public sealed record FileCode(string Code, long Discount, DateTimeOffset? Expires);

/// <summary>One fault of a catalogue file: where it is (a JSON path such as "$.goods[3].price") and why it is refused.</summary>
public sealed record CatalogueFault(string Path, string Reason)
{
    public override string ToString() => $"{Path}：{Reason}";
}

/// <summary>A catalogue file that cannot be imported, with every fault found.</summary>
public sealed class CatalogueFileException(IReadOnlyList<CatalogueFault> faults)
    : Exception($"目录文件有{faults.Count}处错误：" + string.Join("; ", faults.Take(5)))
{
    public IReadOnlyList<CatalogueFault> Faults { get; } = faults;
}
