using HomeShop.App.State;
using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>One row of a region list: turning its toggle on chooses the region.</summary>
public sealed class PrefectureItem : Behaviour
{
    public Toggle m_tog_Select;
    [Bind] public Label nameLabel;
    /// <summary>The level of the list this cell belongs to (set in the layout).</summary>
    public int index;
    /// <summary>For a province cell the prefecture panel; for a prefecture cell the picker's panel, hidden when the pick ends.</summary>
    public Node game;

    private Province province;
    private Prefecture prefecture;

    private static PullUpRegionSelectionPageView Picker => PullUpRegionSelectionPageView.instance;

    /// <summary>Each showing (also when the adapter hands the cell out again) starts unchosen; turning off raises nothing.</summary>
    protected override void OnShown() => m_tog_Select.IsOn = false;

    protected override void OnSetup() => m_tog_Select.onValueChanged.AddListener(Choose);

    public void ScrollProvinceIndex(Province data)
    {
        province = data;
        nameLabel.Text = data.name;
    }

    public void ScrollPrefectureIndex(Prefecture data)
    {
        prefecture = data;
        nameLabel.Text = data.name;
    }

    private void Choose(bool on)
    {
        if (!on || Picker == null) return;
        switch (index)
        {
            case 0:
                Picker.ChooseProvince(province, game);
                break;
            case 1:
                Picker.SelectPrefecture = prefecture;
                Messmanager.Instance.action_region?.Invoke();
                game.SetActive(false);
                break;
        }
    }
}
