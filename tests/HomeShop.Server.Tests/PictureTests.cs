using HomeShop.Server.Catalogue.Pictures;
using SkiaSharp;

namespace HomeShop.Server.Tests;

/// <summary>The painter itself: the shared picture folder is drawn once per machine, so the catalogue tests rarely run it.</summary>
public sealed class PictureTests
{
    [Fact]
    public void Every_shape_and_view_paints_a_picture_of_the_asked_size()
    {
        foreach (var shape in Enum.GetValues<FurnitureShape>())
        {
            for (var view = 0; view < 4; view++)
            {
                using var product = SKBitmap.Decode(FurniturePainter.Product(shape, 7, view, size: 120));
                Assert.Equal((120, 120), (product.Width, product.Height));
            }
            using var icon = SKBitmap.Decode(FurniturePainter.Icon(shape));
            Assert.Equal((160, 160), (icon.Width, icon.Height));
        }
    }
}
