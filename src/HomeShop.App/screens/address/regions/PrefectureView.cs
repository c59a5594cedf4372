using HomeShop.App.Widgets;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// One list of the region picker, shown through the recycling list adapter on the same object:
/// level 0 the provinces, 1 the chosen province's prefectures, 2 the chosen prefecture's counties.
/// </summary>
public sealed class PrefectureView : Behaviour
{
    /// <summary>The level of this list (set in the layout): 0 provinces, 1 prefectures, 2 counties.</summary>
    public int index;
    [NonSerialized] public InitOnStartBase scrollView;
    [NonSerialized] public List<Province> ProvinceLists = new();
    [NonSerialized] public Prefecture[] PrefectureLists = [];
    [NonSerialized] public County[] CountyLists = [];

    private static PullUpRegionSelectionPageView Picker => PullUpRegionSelectionPageView.instance;

    protected override void OnCreated() => EnsureAdapter();

    /// <summary>
    /// Finds the adapter and registers the fill callback, once. The picker fills its lists when it
    /// is shown, which can come before this object's own created hook.
    /// </summary>
    private InitOnStartBase EnsureAdapter()
    {
        if (scrollView != null) return scrollView;
        scrollView = GetComponent<InitOnStartBase>();
        scrollView.Init(NormalLeftCallBack);
        return scrollView;
    }

    public void GetProvince()
    {
        ProvinceLists = new List<Province>(Picker.GetProvince() ?? []);
        EnsureAdapter().ShowList(ProvinceLists.Count);
    }

    /// <summary>The prefectures of the picker's chosen province; none for a province the tree does not hold.</summary>
    public void GetPrefectureLists()
    {
        PrefectureLists = Picker.GetPrefectureByID(Picker.SelectProvince.code) ?? [];
        EnsureAdapter().ShowList(PrefectureLists.Length);
    }

    /// <summary>The counties of the picker's chosen prefecture. No step of the pick reaches this level.</summary>
    public void GetCountyLists()
    {
        CountyLists = Picker.GetCountyByID(Picker.SelectProvince.code, Picker.SelectPrefecture.code) ?? [];
        EnsureAdapter().ShowList(CountyLists.Length);
    }

    /// <summary>Fills one cell with the record of its index at this list's level.</summary>
    public void NormalLeftCallBack(Node cell, int idx)
    {
        var item = cell.GetComponent<PrefectureItem>();
        switch (index)
        {
            case 0: item?.ScrollProvinceIndex(ProvinceLists[idx]); break;
            case 1: item?.ScrollPrefectureIndex(PrefectureLists[idx]); break;
            // A region cell has no county operation: county cells show no name.
        }
    }
}
