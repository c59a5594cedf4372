using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.App.Util;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>One address in the user center: the default marker, edit, delete.</summary>
public sealed class AdressItem : Behaviour
{
    [Bind] public Label AddressName;
    [Bind] public Label Addressphone;
    [Bind] public Label Addressinfo;
    [Bind] public Button changeAddress;
    public Button m_btn_des;
    /// <summary>The default-address marker.</summary>
    [Bind] public Node gameAp;

    private UsersGetaddressr users;

    public void ScrollCellIndex(UsersGetaddressr data)
    {
        users = data;
        AddressText.Show(data, AddressName, Addressphone, Addressinfo);
        gameAp.SetActive(data.acquiesce == "1");
    }

    protected override void OnSetup()
    {
        changeAddress.onClick.AddListener(() => UIEditAddress.Open(users));
        // The rows share their list's gate: a double tap on 删除 must not reach the row that moves up.
        SendGate.Of(Node.Parent ?? Node).Wire(m_btn_des, Delete);
    }

    /// <summary>
    /// Deletes the address; the cell leaves the list when the server agrees. Deleting the default
    /// moves the default to another address on the server, so the address lists reload to show it.
    /// </summary>
    private void Delete()
    {
        var deleted = users;
        if (deleted == null) return;
        new HttpPost_userDel().Send(HttpPost_userDel.CreateForm(deleted.id), result =>
        {
            if (!result.isSucceeded) return;
            if (!Node.IsDestroyed)
            {
                var list = Node.GetComponentInParent<ScrollView>();
                Scene.Destroy(Node);
                list?.KeepContentInView();
            }
            if (deleted.acquiesce == "1") Messmanager.Instance.action_address?.Invoke();
        });
    }
}
