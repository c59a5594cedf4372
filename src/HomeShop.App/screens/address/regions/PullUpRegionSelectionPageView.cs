using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;
using SkiaSharp;

namespace HomeShop.App;

/// <summary>
/// The region picker, a sheet inside the address editor: the province list, then the chosen
/// province's prefectures, with a tab for each above them. Choosing a prefecture raises
/// <see cref="State.Messmanager.action_region"/> and closes the sheet; the listener reads the two
/// selections and clears them.
/// </summary>
public sealed class PullUpRegionSelectionPageView : Behaviour
{
    /// <summary>The one picker, set when its panel is first shown.</summary>
    /// <summary>The one PullUpRegionSelectionPageView of this run while it exists.</summary>
    public static PullUpRegionSelectionPageView instance => AppSession.Current.Single<PullUpRegionSelectionPageView>();

    /// <summary>The panel of the province list (it carries the level-0 list view).</summary>
    public Node province;
    /// <summary>The panel of the prefecture list (it carries the level-1 list view).</summary>
    public Node urbanarea;
    /// <summary>The packaged region file, read once.</summary>
    public string regionFile = RegionTree.DefaultResource;

    public Province SelectProvince;
    public Prefecture SelectPrefecture;

    /// <summary>The province tab: shows the chosen province and goes back to the province list.</summary>
    public Label m_text_sheng;
    /// <summary>The prefecture tab.</summary>
    public Button m_obj_shi;
    /// <summary>The dimmed page around the sheet and the sheet's close button: both close without a pick.</summary>
    public Button m_btn_dim;
    public Button m_btn_closeRegion;
    /// <summary>Shown in the tab row until a province is chosen.</summary>
    [Bind] public Label ProvinceHint;
    [Bind] public Node ShengLine;
    [Bind] public Node ShiLine;

    /// <summary>The whole tree.</summary>
    public Province[] provinces = [];

    private static readonly SKColor CurrentTab = new(0x9A, 0x32, 0x2F);
    private static readonly SKColor OtherTab = new(0x33, 0x33, 0x33);

    private PrefectureView ProvinceView => province.GetComponent<PrefectureView>();

    protected override void OnCreated()
    {
        AppSession.Current.SetSingle(this);
        provinces = RegionTree.Load(regionFile);
    }

    protected override void OnDestroyed()
    {
        AppSession.Current.ForgetSingle(this);
    }

    protected override void OnSetup()
    {
        m_text_sheng.GetComponent<Button>().onClick.AddListener(() => ShowLevel(provinceList: true));
        m_obj_shi.onClick.AddListener(() => ShowLevel(provinceList: false));
        m_btn_dim.onClick.AddListener(Close);
        m_btn_closeRegion.onClick.AddListener(Close);
    }

    protected override void OnShown()
    {
        SelectProvince = null;
        SelectPrefecture = null;
        province.SetActive(false);
        urbanarea.SetActive(false);
        m_text_sheng.Node.SetActive(false);
        m_obj_shi.Node.SetActive(false);
        ProvinceHint.Node.SetActive(true);
        // Shown again, so its cells are shown again and turn their toggles off.
        province.SetActive(true);
        ProvinceView.GetProvince();
    }

    /// <summary>Hides the picker without a pick; nothing is raised.</summary>
    public void Close() => Node.SetActive(false);

    /// <summary>The whole tree, or null when it is empty.</summary>
    public Province[] GetProvince() => provinces.Length == 0 ? null : provinces;

    public Prefecture[] GetPrefectureByID(int provinceID) => RegionTree.PrefecturesOf(provinces, provinceID);

    public County[] GetCountyByID(int provinceID, int prefectureID) => RegionTree.CountiesOf(provinces, provinceID, prefectureID);

    /// <summary>Forgets this pick (the address editor calls it after reading the pick).</summary>
    public void ReginClear()
    {
        SelectProvince = null;
        SelectPrefecture = null;
    }

    /// <summary>A province cell was chosen: its prefectures show under the two tabs.</summary>
    public void ChooseProvince(Province chosen, Node prefecturePanel)
    {
        SelectProvince = chosen;
        prefecturePanel.SetActive(true);
        prefecturePanel.GetComponent<PrefectureView>().GetPrefectureLists();
        m_text_sheng.Text = chosen.name;
        m_text_sheng.Node.SetActive(true);
        m_obj_shi.Node.SetActive(true);
        ProvinceHint.Node.SetActive(false);
        province.SetActive(false);
        MarkTab(provinceList: false);
    }

    /// <summary>A tab was pressed: one list shows, the other hides; the chosen province stays chosen.</summary>
    private void ShowLevel(bool provinceList)
    {
        province.SetActive(provinceList);
        urbanarea.SetActive(!provinceList);
        MarkTab(provinceList);
    }

    private void MarkTab(bool provinceList)
    {
        m_text_sheng.Color = provinceList ? CurrentTab : OtherTab;
        ShengLine.SetActive(provinceList);
        m_obj_shi.GetComponentInChildren<Label>().Color = provinceList ? OtherTab : CurrentTab;
        ShiLine.SetActive(!provinceList);
    }
}
