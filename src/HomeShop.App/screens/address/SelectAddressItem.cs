using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>One address in the chooser: tapping it hands it to the order confirmation and closes the chooser.</summary>
public sealed class SelectAddressItem : Behaviour
{
    [Bind] public Label AddressName;
    [Bind] public Label Addressphone;
    [Bind] public Label Addressinfo;
    [Bind] public Button SelectAdd;
    /// <summary>Marks the default address, so the shopper sees which one checkout starts from.</summary>
    [Bind] public Node defaultMark;

    private UsersGetaddressr users;

    public void ScrollCellIndex(UsersGetaddressr data)
    {
        users = data;
        AddressText.Show(data, AddressName, Addressphone, Addressinfo);
        defaultMark.SetActive(data.acquiesce == "1");
    }

    protected override void OnSetup() => SelectAdd.onClick.AddListener(() =>
    {
        if (users == null) return;
        Messmanager.Instance.action_selectaddress?.Invoke(users);
        UIManager.Instance.SetVisible(UIName.UISelectAddress, false);
    });
}
