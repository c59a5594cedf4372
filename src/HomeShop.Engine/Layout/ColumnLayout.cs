namespace HomeShop.Engine.Layout;

/// <summary>Lays its children out top to bottom.</summary>
public class ColumnLayout : LinearLayout
{
    protected override bool IsVertical => true;
}
