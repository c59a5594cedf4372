/*
 * Exercises the two-step region picker, province first and then prefecture, inside an address
 * editor opened for a new address. Picking a province switches to its prefectures; picking a
 * prefecture closes the picker, raises action_region and leaves the names in the editor. _picks
 * counts those events, which tells a finished choice from an abandoned one. The tests read the
 * picker's state through its static instance and work its lists and tabs through the AddressSteps
 * helpers.
 */
using HomeShop.App.State;
using HomeShop.App.Tests.Account;
using HomeShop.App.Tests.Harness;
using HomeShop.Engine.Controls;
using static HomeShop.App.Tests.Address.AddressSteps;

namespace HomeShop.App.Tests.Address;

/// <summary>The region picker inside the address editor: lists, tabs, the region callback.</summary>
public sealed class RegionPickerTests : IDisposable
{
    private readonly AppHarness _app;
    private int _picks;

    /// <summary>
    /// The selected address is cleared before the editor is shown, so the region field starts out
    /// blank. No server is set up, as the tests here save nothing.
    /// </summary>
    public RegionPickerTests()
    {
        _app = new AppHarness().PassSplash();
        Messmanager.Instance.SelectGetAddress = null;
        UIManager.Instance.SetVisible(UIName.UIEditAddress, true);
        _app.Tick();
        Messmanager.Instance.action_region += CountPick;
    }

    public void Dispose()
    {
        Messmanager.Instance.action_region -= CountPick;
        _app.Dispose();
    }

    private void CountPick() => _picks++;

    /// <summary>
    /// This property hides the Picker path constant imported from AddressSteps, so node paths in
    /// this class have to spell out AddressSteps.Picker.
    /// </summary>
    private PullUpRegionSelectionPageView Picker => PullUpRegionSelectionPageView.instance;

    private void OpenPicker()
    {
        _app.Tap(Editor + "/m_selectAdress");
        _app.Tick();
    }

    /// <summary>
    /// Covers what a fresh opening must reset: the visible list, both tabs, both choices, the
    /// toggles and the scroll position. 北京市 in the first cell shows that the list is back at its
    /// top.
    /// </summary>
    private void AssertAtProvinceList()
    {
        Assert.True(_app.IsShown(ProvinceList));
        Assert.False(_app.IsShown(PrefectureList));
        Assert.False(_app.IsShown(AddressSteps.Picker + "/m_text_sheng"));
        Assert.False(_app.IsShown(AddressSteps.Picker + "/m_obj_shi"));
        Assert.Null(Picker.SelectProvince);
        Assert.Null(Picker.SelectPrefecture);
        var cells = _app.Get<RecyclingList>(ProvinceList).Cells;
        Assert.NotEmpty(cells);
        Assert.All(cells, c => Assert.False(c.GetComponent<PrefectureItem>().m_tog_Select.IsOn));
        Assert.Equal("北京市", cells[0].GetComponent<PrefectureItem>().nameLabel.Text);
    }

    [Fact]
    public void Each_opening_starts_at_the_province_list_with_no_choice()
    {
        OpenPicker();
        AssertAtProvinceList();
        // Leaves a half-made choice behind, which the second opening has to forget.
        _app.PickRegion(ProvinceList, "山西省");
        _app.TapAt(new System.Numerics.Vector2(270, 900)); // the dimmed page above the sheet
        Assert.False(_app.IsShown(AddressSteps.Picker));
        Assert.Equal(0, _picks);
        Assert.Equal("", _app.Text(Editor + "/useradress"));

        OpenPicker();
        AssertAtProvinceList();
    }

    [Fact]
    public void The_province_tab_goes_back_to_the_provinces_and_keeps_the_choice_until_another()
    {
        OpenPicker();
        _app.PickRegion(ProvinceList, "河北省");
        Assert.Equal("河北省", _app.Text(AddressSteps.Picker + "/m_text_sheng"));
        Assert.True(_app.IsShown(AddressSteps.Picker + "/m_obj_shi"));
        Assert.True(_app.IsShown(PrefectureList));
        Assert.False(_app.IsShown(ProvinceList));
        Assert.Equal("石家庄市", _app.Get<RecyclingList>(PrefectureList).Cells[0].GetComponent<PrefectureItem>().nameLabel.Text);

        _app.Tap(AddressSteps.Picker + "/m_text_sheng");
        Assert.True(_app.IsShown(ProvinceList));
        Assert.False(_app.IsShown(PrefectureList));
        Assert.Equal("河北省", Picker.SelectProvince.name);
        // The province stays chosen in SelectProvince although its toggle is off again, so the
        // toggles do not tell which province is current.
        Assert.All(_app.Get<RecyclingList>(ProvinceList).Cells, c => Assert.False(c.GetComponent<PrefectureItem>().m_tog_Select.IsOn));

        // The prefecture tab leads forward again without a new province pick, because the earlier
        // choice was kept.
        _app.Tap(AddressSteps.Picker + "/m_obj_shi");
        Assert.True(_app.IsShown(PrefectureList));
        _app.Tap(AddressSteps.Picker + "/m_text_sheng");
        _app.PickRegion(ProvinceList, "山西省");
        Assert.Equal("山西省", _app.Text(AddressSteps.Picker + "/m_text_sheng"));
        _app.PickRegion(PrefectureList, "大同市");
        // Two provinces and one prefecture were picked, but the count is 1: a province alone does
        // not raise the event.
        Assert.Equal(1, _picks);
        Assert.Equal("山西省大同市", _app.Text(Editor + "/useradress"));
    }

    [Fact]
    public void A_prefecture_raises_the_region_callback_once_and_the_editor_takes_and_clears_the_pick()
    {
        OpenPicker();
        _app.PickRegion(ProvinceList, "北京市");
        _app.PickRegion(PrefectureList, "朝阳区");
        Assert.Equal(1, _picks);
        Assert.False(_app.IsShown(AddressSteps.Picker));
        var editor = _app.Get<UIEditAddress>(Editor);
        Assert.Equal(("北京市", "朝阳区"), (editor.SelectProvince, editor.SelectPrefecture));
        Assert.Equal("北京市朝阳区", _app.Text(Editor + "/useradress"));
        // The editor has its own copy of the names by now, so the picker can drop its choice
        // without blanking the address text.
        Assert.Null(Picker.SelectProvince);
        Assert.Null(Picker.SelectPrefecture);

        // Turning a region's toggle off is no choice.
        OpenPicker();
        // RegionCell returns null for a region out of view; 天津市 sits near the top, so no scrolling
        // is needed.
        var toggle = _app.RegionCell(ProvinceList, "天津市").GetComponent<PrefectureItem>().m_tog_Select;
        toggle.IsOn = true;
        // Going back to the provinces switches the toggles off, so setting this one on again is a
        // real change.
        _app.Tap(AddressSteps.Picker + "/m_text_sheng");
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal(1, _picks);
    }

    [Fact]
    public void The_lists_scroll_through_every_region_in_the_files_order()
    {
        OpenPicker();
        var view = _app.Find(ProvinceList).GetComponent<PrefectureView>();
        Assert.Equal(31, view.ProvinceLists.Count);
        Assert.True(_app.Get<RecyclingList>(ProvinceList).Cells.Count < 31, "the list keeps only the cells in view alive");

        // The last province can be reached only by scrolling, so this pick also shows that
        // recycled cells carry the right region.
        _app.PickRegion(ProvinceList, "新疆维吾尔自治区");
        _app.PickRegion(PrefectureList, "阿勒泰地区");
        Assert.Equal("新疆维吾尔自治区阿勒泰地区", _app.Text(Editor + "/useradress"));
        _app.Screenshot("address-picker-scrolled-pick");
    }

    [Fact]
    public void The_county_level_is_reachable_through_the_lookups_only()
    {
        OpenPicker();
        _app.PickRegion(ProvinceList, "浙江省");
        Assert.Equal(33, Picker.SelectProvince.code);
        // Set directly because picking a prefecture by tap would close the picker and clear both
        // choices.
        Picker.SelectPrefecture = Picker.GetPrefectureByID(33)[0];
        Assert.Contains(Picker.GetCountyByID(33, 3301), c => c.name == "西湖区");
        // 1101 does not belong to province 33, so the pair finds nothing; the county lookup needs
        // both codes to match along one branch.
        Assert.Null(Picker.GetCountyByID(33, 1101));
        Assert.Null(Picker.GetPrefectureByID(99));
    }
}
