using System.Text.RegularExpressions;
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>
/// The nickname editor. The nickname rule only steers the error mark; saving sends any
/// non-empty text and the server has the last word.
/// </summary>
public sealed partial class UIModifyName : UIScene
{
    public const string Saved = "修改昵称成功";

    public InputField m_inputName;
    public Button m_save;
    public Button m_clear;
    public Button m_return;
    [Bind] public Label show_error;

    /// <summary>
    /// One or more ASCII letters, ASCII digits or CJK unified ideographs U+4E00–U+9FA5, and
    /// nothing else: anchored at the very end (\z), so a trailing line break fails too.
    /// </summary>
    [GeneratedRegex(@"^[a-zA-Z0-9\u4E00-\u9FA5]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex NicknameRule();

    public static bool IsValidNickname(string text) => text != null && NicknameRule().IsMatch(text);

    private static BasePlayer Player => Messmanager.Instance.BasePlayer;

    protected override void OnShown() => m_inputName.Text = Player.Nickname ?? string.Empty;

    protected override void OnSetup()
    {
        base.OnSetup();
        m_return.onClick.AddListener(Back);
        m_clear.onClick.AddListener(() => m_inputName.Text = string.Empty);
        m_inputName.onEndEdit.AddListener(text => show_error.Node.SetActive(!IsValidNickname(text)));
        Sends.Wire(m_save, Save);
    }

    protected override void Back()
    {
        UIManager.Instance.AllSetVisBle();
        UIManager.Instance.SetVisible(UIName.UIUserinfo, true);
    }

    private void Save()
    {
        string nickname = m_inputName.Text;
        if (nickname.Length == 0)
        {
            show_error.Node.SetActive(true);
            return;
        }
        var request = new HttpPostUserEdit();
        request.Send(HttpPostUserEdit.CreateForm(Player.Id ?? string.Empty, nickname), result =>
        {
            if (!result.isSucceeded) { AccountToast.Failure(request, result); return; }
            Player.Nickname = m_inputName.Text;
            AccountToast.Show(Saved);
        });
    }
}
