using HomeShop.Engine.Controls;
using HomeShop.Engine.Markup;
using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>The name label of a material option cell.</summary>
public sealed class GrName : Behaviour
{
    [Bind] public Label text;

    public void ShowUI(string str) => text.Text = str ?? string.Empty;
}
