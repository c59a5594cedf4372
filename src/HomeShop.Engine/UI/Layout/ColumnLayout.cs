namespace HomeShop.Engine.UI;

/// <summary>Lays its children out top to bottom.</summary>
public class ColumnLayout : LinearLayout
{
    protected override bool IsVertical => true;
}
