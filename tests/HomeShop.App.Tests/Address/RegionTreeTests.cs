/*
 * Checks the region data in two ways: the packaged file for completeness and order, and small
 * hand-made input for the lookup rules. RegionTree.Parse turns JSON text into provinces holding
 * prefectures holding counties, and PrefecturesOf and CountiesOf walk down that tree by code. Load
 * reads by file name from Device.ResourcesDir, a static setting that the last test swaps and
 * restores.
 */
using HomeShop.Engine.Platform;

namespace HomeShop.App.Tests.Address;

/// <summary>The packaged region file and the lookups by code.</summary>
public sealed class RegionTreeTests
{
    private static readonly Province[] Packaged = RegionTree.Parse(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", RegionTree.DefaultResource)));

    [Fact]
    public void The_packaged_file_holds_every_province_in_the_official_order_with_prefectures_and_counties()
    {
        Assert.Equal(31, Packaged.Length);
        Assert.Equal(("北京市", 11), (Packaged[0].name, Packaged[0].code));
        Assert.Equal(("新疆维吾尔自治区", 65), (Packaged[^1].name, Packaged[^1].code));
        // Comparing the codes with their sorted selves proves ascending order; together with the
        // Distinct check below, no code repeats.
        Assert.Equal(Packaged.Select(p => p.code).Order(), Packaged.Select(p => p.code));
        Assert.All(Packaged, p => Assert.NotEmpty(p.children));
        Assert.Equal(Packaged.Length, Packaged.Select(p => p.code).Distinct().Count());

        // Codes grow by two digits a level: 33 for the province, 3301 for 杭州市, 330106 for 西湖区.
        var hangzhou = RegionTree.PrefecturesOf(Packaged, 33).First();
        Assert.Equal(("杭州市", 3301), (hangzhou.name, hangzhou.code));
        Assert.Contains(hangzhou.children, c => c.name == "西湖区" && c.code == 330106);
        Assert.True(Packaged.Sum(p => p.children.Length) > 400);
        Assert.True(Packaged.Sum(p => p.children.Sum(c => c.children.Length)) > 2500);
    }

    [Theory]
    [InlineData(11, "东城区")]   // a municipality lists its districts, not "市辖区"
    [InlineData(50, "万州区")]
    [InlineData(42, "仙桃市")]   // a county-level city directly under the province
    public void Groupings_of_the_statistics_office_give_way_to_their_places(int province, string expected)
    {
        var prefectures = RegionTree.PrefecturesOf(Packaged, province);
        Assert.Contains(prefectures, p => p.name == expected);
        Assert.DoesNotContain(prefectures, p => p.name is "市辖区" or "县" or "省直辖县级行政区划" or "自治区直辖县级行政区划");
    }

    [Fact]
    public void Lookups_match_codes_by_equality_and_the_first_match_wins()
    {
        // Province code 1 and prefecture code 10 each occur twice, to show which one wins, and the
        // unknown "extra" field must not upset parsing.
        var tree = RegionTree.Parse("""
            [{"code":1,"name":"甲省","extra":true,"children":[
               {"code":10,"name":"甲一市","children":[{"code":100,"name":"甲一县"}]},
               {"code":10,"name":"甲二市","children":[{"code":101,"name":"甲二县"}]}]},
             {"code":1,"name":"乙省","children":[{"code":20,"name":"乙一市","children":[]}]},
             {"code":3,"name":"丙省","children":[]}]
            """);
        Assert.Equal(new[] { "甲一市", "甲二市" }, RegionTree.PrefecturesOf(tree, 1).Select(p => p.name));
        Assert.Equal("甲一县", Assert.Single(RegionTree.CountiesOf(tree, 1, 10)).name);
        // A known province without children gives an empty result, while an unknown code gives
        // null, so callers must handle both.
        Assert.Empty(RegionTree.PrefecturesOf(tree, 3));
        Assert.Null(RegionTree.PrefecturesOf(tree, 2));
        // Prefecture 20 exists, but under the second province with code 1; the search stops at the
        // first and does not go on to it.
        Assert.Null(RegionTree.CountiesOf(tree, 1, 20));
        Assert.Null(RegionTree.CountiesOf(tree, 2, 10));
        IRegion region = tree[0];
        Assert.Equal((1, "甲省"), (region.GetID(), region.GetName()));
    }

    [Fact]
    public void A_missing_or_broken_region_file_gives_an_empty_tree()
    {
        // The random name keeps parallel runs from sharing a folder.
        string folder = Path.Combine(Path.GetTempPath(), "hs-regions-" + Guid.NewGuid().ToString("N"));
        string previous = Device.ResourcesDir;
        try
        {
            Directory.CreateDirectory(folder);
            Device.ResourcesDir = folder;
            File.WriteAllText(Path.Combine(folder, "broken.json"), "[{\"code\":");
            Assert.Empty(RegionTree.Load("broken.json"));
            Assert.Empty(RegionTree.Load("missing.json"));
        }
        finally
        {
            // Restored before the delete, so a failing delete cannot leave other tests with the
            // temporary folder.
            Device.ResourcesDir = previous;
            Directory.Delete(folder, recursive: true);
        }
    }
}
