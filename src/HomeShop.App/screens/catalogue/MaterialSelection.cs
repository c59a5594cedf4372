using HomeShop.Engine.Tree;

namespace HomeShop.App;

/// <summary>Marks the material selection sheet's object, by which the details screen finds it.</summary>
public sealed class MaterialSelection : Component
{
}
