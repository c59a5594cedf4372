using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The address editor, for a new address (<see cref="Messmanager.SelectGetAddress"/> none) or the
/// one handed over. The region comes only from the region picker it holds; a save checks the
/// four fields in order, sends one request at a time, and once the shop has saved the address
/// the editor closes, back to where it was opened from (the order confirmation shows the new
/// address), so the same form cannot be saved twice.
/// </summary>
public sealed class UIEditAddress : UIScene
{
    public const string NameMissing = "收货人不能为空";
    public const string PhoneMissing = "电话不能为空";
    public const string RegionMissing = "所在地区不能为空";
    public const string StreetMissing = "详细地址不能为空";
    public const string Added = "添加地址成功";
    public const string Edited = "编辑地址成功";
    public const string AddTitle = "添加地址";
    public const string EditTitle = "编辑地址";

    [Bind] public Button m_return;
    [Bind] public Button m_save;
    [Bind] public Button m_selectAdress;
    [Bind] public InputField username;
    [Bind] public InputField userphone;
    /// <summary>The chosen region (province and prefecture joined); filled by the picker only.</summary>
    [Bind] public InputField useradress;
    [Bind] public InputField useradress2;
    /// <summary>The region picker panel.</summary>
    [Bind] public Node Lianjiqi;
    /// <summary>The default-address switch.</summary>
    [Bind] public Toggle toggle;
    [Bind] public Label title;

    /// <summary>What a save sends as "city" and "area": set by a pick or from the edited address.</summary>
    public string SelectProvince;
    public string SelectPrefecture;

    [NonSerialized] private Messmanager _subscribedTo;

    private static Messmanager State => Messmanager.Instance;

    /// <summary>Shows the editor over the current screen: for <paramref name="address"/>, or for a new address when none.</summary>
    public static void Open(UsersGetaddressr address)
    {
        State.SelectGetAddress = address;
        UIManager.Instance.SetVisible(UIName.UIEditAddress, true);
    }

    protected override void OnSetup()
    {
        base.OnSetup();
        m_return.onClick.AddListener(Back);
        Sends.Wire(m_save, Save);
        m_selectAdress.onClick.AddListener(() => Lianjiqi.SetActive(true));
        _subscribedTo = State;
        _subscribedTo.action_region += updateText;
    }

    protected override void OnDestroyed()
    {
        if (_subscribedTo != null) _subscribedTo.action_region -= updateText;
        _subscribedTo = null;
    }

    protected override void OnShown()
    {
        Lianjiqi.SetActive(false);
        var edited = State.SelectGetAddress;
        if (edited != null)
        {
            username.Text = edited.user_name ?? string.Empty;
            userphone.Text = edited.user_mobile ?? string.Empty;
            useradress.Text = (edited.city ?? string.Empty) + (edited.area ?? string.Empty);
            useradress2.Text = edited.address ?? string.Empty;
            SelectProvince = edited.city;
            SelectPrefecture = edited.area;
            toggle.IsOn = edited.acquiesce == "1";
            title.Text = EditTitle;
        }
        else
        {
            username.Text = userphone.Text = useradress.Text = useradress2.Text = string.Empty;
            // A new address starts with no region of its own, not the previous pick's.
            SelectProvince = SelectPrefecture = null;
            toggle.IsOn = false;
            title.Text = AddTitle;
        }
    }

    /// <summary>
    /// The close step (back arrow, back key): the order confirmation again when it opened the
    /// editor. With the region picker open, back closes the picker first.
    /// </summary>
    protected override void Back()
    {
        if (Lianjiqi.ActiveSelf)
        {
            Lianjiqi.SetActive(false);
            return;
        }
        if (State.editAddress == 1) UIManager.Instance.SetVisible(UIName.UIConfirmOrder, true);
        State.editAddress = 0;
        UIManager.Instance.SetVisible(UIName.UIEditAddress, false);
    }

    /// <summary>The region callback: takes the picker's province and prefecture and clears the pick.</summary>
    public void updateText()
    {
        var picker = PullUpRegionSelectionPageView.instance;
        if (picker?.SelectProvince == null || picker.SelectPrefecture == null) return;
        SelectProvince = picker.SelectProvince.name;
        SelectPrefecture = picker.SelectPrefecture.name;
        picker.ReginClear();
        useradress.Text = SelectProvince + SelectPrefecture;
        Debuger.Log("SelectProvince: " + SelectProvince);
        Debuger.Log("SelectPrefecture: " + SelectPrefecture);
        Debuger.Log("useradress.text: " + useradress.Text);
    }

    private void Save()
    {
        string refused = string.IsNullOrEmpty(username.Text) ? NameMissing
            : string.IsNullOrEmpty(userphone.Text) ? PhoneMissing
            : string.IsNullOrEmpty(useradress.Text) ? RegionMissing
            : string.IsNullOrEmpty(useradress2.Text) ? StreetMissing
            : null;
        if (refused != null)
        {
            AccountToast.Show(refused);
            return;
        }

        var edited = State.SelectGetAddress;
        string acquiesce = toggle.IsOn ? "1" : "0";
        HttpPostBase request;
        if (edited != null)
        {
            request = new HttpPostUsersEditaddress();
            request.Send(HttpPostUsersEditaddress.CreateForm(username.Text, userphone.Text, SelectProvince, SelectPrefecture,
                useradress2.Text, edited.id, acquiesce), result => Saved(request, result, Edited));
        }
        else
        {
            request = new HttpPostUsersAddress();
            request.Send(HttpPostUsersAddress.CreateForm(username.Text, userphone.Text, SelectProvince, SelectPrefecture,
                useradress2.Text, toggle.IsOn ? acquiesce : null), result => Saved(request, result, Added));
        }
    }

    private void Saved(HttpPostBase request, Result result, string done)
    {
        if (!result.isSucceeded)
        {
            AccountToast.Failure(request, result);
            return;
        }
        AccountToast.Show(done);
        if (State.editAddress != 1) State.action_address?.Invoke();
        // The form is done with: the close step returns to where the editor was opened from.
        if (Exists && Node.ActiveSelf)
        {
            Lianjiqi.SetActive(false);
            Back();
        }
    }
}
