using System.Globalization;
using HomeShop.App.Net;
using HomeShop.App.Platform;
using HomeShop.App.State;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Layout;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The material sheet over the product details: one option per material, the unit price with the
/// chosen material's surcharge, a count, add to cart. Its close button is the screen's back button.
/// Back: the sheet hides its own object.
/// </summary>
/// <remarks>
/// Each showing chooses the first material that can be chosen, so the sheet never adds a line
/// without a material or at ￥0.00. Prices are exact decimals; the unit price handed to the cart
/// is in whole fen (3540, not 3539.9998).
/// </remarks>
public sealed class UIMaterialSelection : UIScene
{
    public const float ToastSeconds = 2f;

    /// <summary>Closes the sheet (the back step).</summary>
    public Button m_btn_Close;
    protected override Button BackButton => m_btn_Close;

    [Bind] public RawImage RamImage;
    public Label m_text_money;
    /// <summary>Holds the option cells; its child 0 is not an option.</summary>
    [Bind] public Node obj;
    [Bind] public Node cellTemplate;
    [NonSerialized] public int index = 1;
    public Label m_text_number;
    public Button m_btn_add;
    public Button m_btn_reduce;
    [NonSerialized] public GoogsInfo info;
    public Label m_text_temon;
    [Bind] public Button addShoP;
    [Bind] public Node MainConTent;
    /// <summary>The options' exclusive group.</summary>
    [Bind] public ToggleGroup optionGroup;
    /// <summary>Unit price in yuan of the chosen material variant (base price + surcharge).</summary>
    [NonSerialized] public decimal jiaqian;
    [NonSerialized] public string Tog_name;

    [NonSerialized] private readonly List<Toggle> _options = new();

    protected override void OnSetup()
    {
        base.OnSetup();
        m_btn_reduce.onClick.AddListener(ReduceOnClick);
        m_btn_add.onClick.AddListener(AddOnClcik);
        addShoP.onClick.AddListener(addShoPOnClick);
    }

    protected override void OnShown()
    {
        index = 1;
        if (Messmanager.Instance.Goodinfos != null) ShowUI();
    }

    protected override void Back() => Node.SetActive(false);

    public void ShowUI()
    {
        obj.DestroyChildrenFrom(1);
        _options.Clear();
        info = Messmanager.Instance.Goodinfos;
        decimal unit = UICommodityDetails.UnitYuan(info);

        foreach (var material in info.quality ?? Array.Empty<Matquality>())
        {
            var cell = Scene.Instantiate(cellTemplate, obj);
            var toggle = cell.GetChild(0).GetComponent<Toggle>();
            toggle.Group = optionGroup;
            var chosen = material;
            toggle.onValueChanged.AddListener(on => Choose(on, chosen, unit));
            cell.GetComponent<GrName>().ShowUI(material.name);
            cell.SetActive(true);
            _options.Add(toggle);
        }

        string baseText = Yuan(unit);
        m_text_money.Text = baseText;
        m_text_temon.Text = baseText;
        m_text_number.Text = index.ToString(CultureInfo.InvariantCulture);
        if (info.moreImg is { Length: > 0 }) DownLoadHelper.Instance.UpdateRawImage(RamImage, info.moreImg[0]);
        else DownLoadHelper.Instance.UpdateRawImage(RamImage, info.face_img);

        // The first material that can be chosen is chosen; the labels follow it.
        jiaqian = 0;
        Tog_name = null;
        for (int i = 0; i < _options.Count && Tog_name == null; i++) _options[i].IsOn = true;
        LayoutRebuilder.ForceRebuildImmediate(MainConTent);
    }

    private void Choose(bool on, Matquality material, decimal unit)
    {
        if (!on) return;
        if (!decimal.TryParse(material.money?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal surcharge)) return;
        jiaqian = unit + surcharge;
        m_text_temon.Text = Yuan(jiaqian);
        qiehuan();
        Tog_name = material.name;
    }

    /// <summary>The total for the chosen material and the count.</summary>
    public void qiehuan() => m_text_money.Text = Yuan(jiaqian * index);

    public void AddOnClcik()
    {
        index += 1;
        m_text_number.Text = index.ToString(CultureInfo.InvariantCulture);
        qiehuan();
    }

    public void ReduceOnClick()
    {
        if (index < 2) return;
        index -= 1;
        m_text_number.Text = index.ToString(CultureInfo.InvariantCulture);
        qiehuan();
    }

    /// <summary>Adds the product with the chosen material; without a material chosen nothing is added.</summary>
    public void addShoPOnClick()
    {
        if (info == null || Tog_name == null) return;
        Messmanager.Instance.ADDShoppingItem(new ShoppingItem
        {
            goods_id = info.id,
            goods_name = Messmanager.Instance.typegoods?.name,
            goods_face_img = info.face_img,
            goods_num = index,
            goods_money = (long)decimal.Round(jiaqian * 100, MidpointRounding.AwayFromZero),
            quality = Tog_name,
        });
        UIToastImage.Instance.SetToast(ToastSeconds);
        CartAdd.Shield();
    }

    private static string Yuan(decimal amount) => "￥" + amount.ToString("F2", CultureInfo.InvariantCulture);
}
