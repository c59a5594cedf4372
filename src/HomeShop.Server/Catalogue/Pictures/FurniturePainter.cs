/*
 * Paints furniture pictures with SkiaSharp and returns them as encoded bytes. Product layers a
 * room, a shadow, the furniture and sometimes a material card into a JPEG, while Icon puts the
 * furniture alone on a round tile in a PNG. Both scale the canvas first, so the drawing code works
 * on a 600 by 600 grid whatever the output size, and both rely on DrawFurniture for the shape
 * itself. No state changes between calls, and each call owns its surface and paints, so pictures
 * can be drawn in parallel.
 */
using SkiaSharp;

namespace HomeShop.Server.Catalogue.Pictures;

/// <summary>
/// A new member needs a case in DrawFurniture; without one, the switch matches nothing and the
/// picture shows a room and a shadow but no furniture, with no error.
/// </summary>
public enum FurnitureShape
{
    Sofa, CoffeeTable, Cabinet, SideTable, Bed, Nightstand, Wardrobe, DiningTable, Chair,
    Desk, Shelf, OfficeChair, KidsBed, PendantLamp, FloorLamp, TableLamp, ShoeCabinet, StorageBox,
}

/// <summary>
/// Draws the demo shop's product pictures and category icons: a warm room corner with a
/// stylised piece of furniture. Deterministic for a given shape and variant, so pictures can
/// be regenerated at any time and shared between databases.
/// </summary>
public static class FurniturePainter
{
    private static readonly SKColor[] Walls =
        [new(0xF6, 0xEE, 0xE3), new(0xF2, 0xE6, 0xD8), new(0xEE, 0xE8, 0xDC), new(0xF5, 0xE9, 0xE4), new(0xE9, 0xEC, 0xE4)];
    /// <summary>
    /// Six bodies and three woods give six pairings, not eighteen: the wood index is half the
    /// variant, so it moves in step with the body. Changing the length of either array recolours
    /// existing variants when they are redrawn.
    /// </summary>
    private static readonly SKColor[] Bodies =
        [new(0xC9, 0xB8, 0xA3), new(0x8E, 0x9A, 0x8C), new(0xB7, 0x6E, 0x5A), new(0x6F, 0x7C, 0x8A), new(0xD8, 0xC3, 0x9E), new(0x9A, 0x32, 0x2F)];
    private static readonly SKColor[] Woods = [new(0xB0, 0x84, 0x5C), new(0x7A, 0x54, 0x3A), new(0xD2, 0xB0, 0x86)];

    /// <summary>A product picture as JPEG; <paramref name="view"/> 0 is the face picture, 1–5 the gallery.</summary>
    public static byte[] Product(FurnitureShape shape, int variant, int view, int size = 600)
    {
        // Variant and view must not be negative, as the remainders below would then give a
        // negative index.
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        // Set before anything is drawn, so that all later coordinates are in 600ths of the
        // picture; at the default size the factor is 1.
        canvas.Scale(size / 600f);
        // Adding the view changes the wall from one picture to the next while the furniture keeps
        // its colours. Variant 7 has wall 2 for the face and wall 3 for view 1, with body 7 % 6 =
        // 1 and wood 3 % 3 = 0 throughout. With five walls, view 5 comes back to the wall of the
        // face.
        var wall = Walls[(variant + view) % Walls.Length];
        var body = Bodies[variant % Bodies.Length];
        var wood = Woods[(variant / 2) % Woods.Length];

        DrawRoom(canvas, wall, view);
        // The room is already drawn, so the view transforms below move the furniture and its
        // shadow but not the wall and floor. Restore drops those transforms and keeps the size
        // scale, which was set before Save.
        canvas.Save();
        // Views 0 and 2 have no case and show the furniture at its plain position.
        switch (view)
        {
            case 1: // closer look
                // The pair of translations holds the point (300, 330) still while the scale works
                // around it. A sofa seat from x = 100 to 500 grows to 300 - 1.45 * 200 = 10 up to
                // 590, so it still fits the picture.
                canvas.Translate(300, 330);
                canvas.Scale(1.45f);
                canvas.Translate(-300, -330);
                break;
            case 3: // from the side, smaller in a wider room
                // Shrinks around a point near the floor, so the furniture stays on the ground: a
                // leg ending at y = 480 now ends at 420 + 0.8 * 60 = 468.
                canvas.Translate(300, 420);
                canvas.Scale(0.8f);
                canvas.Translate(-300, -420);
                break;
            case 4: // from the other side
                // Mirrors the drawing, taking x to 600 - x. The desk's monitor, at 180 to 300,
                // moves to 300 to 420; a symmetric shape looks the same as before.
                canvas.Translate(300, 0);
                canvas.Scale(-1, 1);
                canvas.Translate(-300, 0);
                break;
            case 5: // a detail of the left end
                // The two translations differ on purpose of framing: (220, 330) lands at (160,
                // 330), and at 2.1 times the size the picture covers roughly x 144 to 430 and y
                // 173 to 459 of the drawing.
                canvas.Translate(160, 330);
                canvas.Scale(2.1f);
                canvas.Translate(-220, -330);
                break;
        }
        // Drawn inside the view transform so that it follows the furniture, and before it so that
        // the furniture covers it.
        DrawShadow(canvas);
        DrawFurniture(canvas, shape, body, wood);
        canvas.Restore();
        if (view == 2) DrawSwatch(canvas, body, wood);
        return Encode(surface, SKEncodedImageFormat.Jpeg, 88);
    }

    /// <summary>A category icon as PNG: the shape in the shop's accent colour on a round warm tile.</summary>
    public static byte[] Icon(FurnitureShape shape, int size = 160)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        // The area outside the round tile stays transparent, which PNG can store and JPEG cannot.
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / 600f);
        using (var tile = Fill(new SKColor(0xF7, 0xE8, 0xE2))) canvas.DrawCircle(300, 300, 290, tile);
        // Shrinks the shape slightly around (300, 330) to keep it within the tile, whose radius of
        // 290 leaves a margin of 10.
        canvas.Translate(300, 330);
        canvas.Scale(0.95f);
        canvas.Translate(-300, -330);
        // The colours are fixed and there is no variant, so categories with the same shape, such
        // as 电视柜 and 餐边柜, get identical icons.
        DrawFurniture(canvas, shape, new SKColor(0x9A, 0x32, 0x2F), new SKColor(0x6E, 0x24, 0x22));
        return Encode(surface, SKEncodedImageFormat.Png, 100);
    }

    private static byte[] Encode(SKSurface surface, SKEncodedImageFormat format, int quality)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(format, quality);
        // ToArray copies the bytes into managed memory, so the result outlives the native data
        // that is released on return.
        return data.ToArray();
    }

    /// <summary>
    /// The paint wraps a native object and belongs to the caller, which has to dispose it, as the
    /// using statements here do.
    /// </summary>
    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static void DrawRoom(SKCanvas canvas, SKColor wall, int view)
    {
        canvas.Clear(wall);
        // The wider view has a higher horizon, giving a floor 200 units deep instead of 160. The
        // gradient and the skirting follow this value.
        var floorTop = view == 3 ? 400f : 440f;
        using (var gradient = SKShader.CreateLinearGradient(new SKPoint(0, floorTop), new SKPoint(0, 600),
                   [Shade(wall, 0.90f), Shade(wall, 0.80f)], SKShaderTileMode.Clamp))
        using (var floor = new SKPaint { IsAntialias = true, Shader = gradient })
            canvas.DrawRect(0, floorTop, 600, 600 - floorTop, floor);
        using (var skirting = Fill(Shade(wall, 0.95f))) canvas.DrawRect(0, floorTop - 10, 600, 10, skirting);
        if (view == 3)
        {
            // a framed picture and a plant make the wider view read as a room
            using var frame = Fill(Shade(wall, 0.7f));
            using var art = Fill(Shade(wall, 0.88f));
            canvas.DrawRoundRect(70, 90, 120, 150, 6, 6, frame);
            canvas.DrawRect(82, 102, 96, 126, art);
            using var pot = Fill(new SKColor(0xB5, 0x7A, 0x5E));
            using var leaf = Fill(new SKColor(0x7D, 0x9B, 0x76));
            canvas.DrawRoundRect(490, 470, 60, 70, 8, 8, pot);
            canvas.DrawOval(505, 420, 22, 55, leaf);
            canvas.DrawOval(535, 430, 20, 48, leaf);
            canvas.DrawOval(520, 400, 16, 50, leaf);
        }
    }

    private static void DrawShadow(SKCanvas canvas)
    {
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 40), MaskFilter = blur };
        // An oval from x = 90 to 510 around y = 485, black at 40 of 255 opacity. It is the same
        // for all shapes, hanging lamps included.
        canvas.DrawOval(300, 485, 210, 22, shadow);
    }

    private static void DrawSwatch(SKCanvas canvas, SKColor body, SKColor wood)
    {
        // the material close-up: a card with the fabric and the wood tone
        using var card = Fill(SKColors.White);
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        using var cardShadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 50), MaskFilter = blur };
        // The shadow sits 2 units right of and 4 below the card and is drawn first, so just its
        // blurred rim shows.
        canvas.DrawRoundRect(392, 42, 170, 120, 12, 12, cardShadow);
        canvas.DrawRoundRect(390, 38, 170, 120, 12, 12, card);
        using var fabric = Fill(body);
        using var grain = Fill(wood);
        canvas.DrawRoundRect(404, 52, 68, 92, 8, 8, fabric);
        canvas.DrawRoundRect(478, 52, 68, 92, 8, 8, grain);
        using var line = new SKPaint { IsAntialias = true, Color = Shade(wood, 0.8f), StrokeWidth = 2, Style = SKPaintStyle.Stroke };
        // Gives six grain lines, at y = 62, 76 and so on to 132, each falling by 4 units; the last
        // ends at 136, inside the panel that ends at 144.
        for (var y = 62; y < 140; y += 14) canvas.DrawLine(482, y, 542, y + 4, line);
    }

    /// <summary>
    /// A factor below 1 darkens and one above 1 lightens. The clamp matters for the latter: a red
    /// of 210 times 1.25 is 262.5, which doesn't fit a byte and becomes 255. Alpha is left alone.
    /// </summary>
    private static SKColor Shade(SKColor c, float f) =>
        new((byte)Math.Clamp(c.Red * f, 0, 255), (byte)Math.Clamp(c.Green * f, 0, 255), (byte)Math.Clamp(c.Blue * f, 0, 255), c.Alpha);

    /// <summary>
    /// Draws one shape on the 600 by 600 grid, under whatever transform the caller has set. Later
    /// calls paint over earlier ones, so the order of the lines within a case decides what lies in
    /// front; most shapes stand with their feet between y = 460 and 485 to meet the shadow.
    /// </summary>
    private static void DrawFurniture(SKCanvas canvas, FurnitureShape shape, SKColor body, SKColor wood)
    {
        using var main = Fill(body);
        using var dark = Fill(Shade(body, 0.82f));
        using var light = Fill(Shade(body, 1.12f));
        using var timber = Fill(wood);
        using var metal = Fill(new SKColor(0x3C, 0x3A, 0x38));
        using var glow = Fill(new SKColor(0xFF, 0xE9, 0xB8));
        using var darkTimber = Fill(Shade(wood, 0.8f));
        using var paleTimber = Fill(Shade(wood, 1.25f));
        using var sheet = Fill(new SKColor(0xFA, 0xF7, 0xF2));
        using var screen = Fill(new SKColor(0xDD, 0xE6, 0xEE));
        // Takes the top left corner, the size and one corner radius for both axes. DrawOval, used
        // beside it, takes a centre and two radii instead.
        void R(float x, float y, float w, float h, float r, SKPaint p) => canvas.DrawRoundRect(x, y, w, h, r, r, p);
        // Here x0 is the outer edge of the left leg and x1 the outer edge of the right one. The
        // sofa's 120 and 480 with width 14 give legs at 120 to 134 and 466 to 480.
        void Legs(float x0, float x1, float top, float h, float w, SKPaint p)
        {
            R(x0, top, w, h, w / 2, p);
            R(x1 - w, top, w, h, w / 2, p);
        }

        switch (shape)
        {
            case FurnitureShape.Sofa:
                R(120, 250, 360, 130, 28, dark);          // back
                R(100, 330, 400, 120, 26, main);          // seat
                R(85, 300, 70, 150, 30, light);           // arms
                R(445, 300, 70, 150, 30, light);
                R(170, 340, 125, 40, 16, light);          // cushions
                R(305, 340, 125, 40, 16, light);
                Legs(120, 480, 448, 32, 14, timber);
                break;
            case FurnitureShape.CoffeeTable:
                // The darker oval lies 8 units lower than the light one and shows below it as the
                // edge of the table top.
                canvas.DrawOval(300, 360, 190, 36, main);
                canvas.DrawOval(300, 352, 190, 30, light);
                R(290, 380, 20, 90, 8, metal);
                canvas.DrawOval(300, 472, 80, 12, metal);
                break;
            case FurnitureShape.SideTable:
                canvas.DrawOval(300, 300, 110, 26, light);
                R(292, 310, 16, 150, 8, metal);
                canvas.DrawOval(300, 400, 90, 18, main);
                canvas.DrawOval(300, 470, 60, 10, metal);
                break;
            case FurnitureShape.Cabinet:
            case FurnitureShape.ShoeCabinet:
            {
                // The shoe cabinet is the taller one, 240 units against 160, with two doors
                // instead of three. Both end at y = 460, so the legs need no case of their own.
                var top = shape == FurnitureShape.Cabinet ? 300f : 220f;
                R(110, top, 380, 460 - top, 12, main);
                R(110, top - 12, 380, 18, 8, timber);
                var doors = shape == FurnitureShape.Cabinet ? 3 : 2;
                // Doors share 360 units with gaps of 10: three are 110 wide and start at 120, 240
                // and 360, two are 170 wide and start at 120 and 300. The door height subtracts
                // top, which puts the lower edge at 440 in both cabinets.
                var w = 360f / doors;
                for (var i = 0; i < doors; i++)
                {
                    R(120 + i * w, top + 16, w - 10, 440 - top - 16, 8, light);
                    // The offset of 25 centres the 40 wide handle on the door: for the first of
                    // three, the handle spans 155 to 195 and the door 120 to 230, both centred on
                    // 175.
                    R(120 + i * w + w / 2 - 25, top + 30, 40, 8, 4, metal);
                }
                Legs(130, 470, 460, 24, 12, timber);
                break;
            }
            case FurnitureShape.Nightstand:
                R(200, 300, 200, 160, 14, main);
                R(200, 290, 200, 16, 8, timber);
                R(212, 316, 176, 62, 8, light);
                R(212, 386, 176, 62, 8, light);
                R(280, 342, 40, 8, 4, metal);
                R(280, 412, 40, 8, 4, metal);
                Legs(215, 385, 458, 24, 12, timber);
                break;
            case FurnitureShape.Bed:
            case FurnitureShape.KidsBed:
                R(110, 230, 380, 200, 24, shape == FurnitureShape.Bed ? dark : timber);  // headboard
                R(90, 360, 420, 100, 18, timber);                                         // frame
                R(100, 320, 400, 70, 20, sheet);
                R(130, 300, 140, 50, 22, light);                                          // pillows
                R(330, 300, 140, 50, 22, light);
                R(100, 350, 400, 60, 18, main);                                           // blanket
                // Comes after the blanket so that the rail stands in front of the bedding. The
                // loop sets eleven bars, at x = 100, 138 and so on to 480, and the top rail from
                // 96 to 504 covers their ends.
                if (shape == FurnitureShape.KidsBed)
                {
                    for (var x = 100; x <= 480; x += 38) R(x, 250, 12, 110, 6, timber);   // guard rail
                    R(96, 250, 408, 14, 7, timber);
                }
                Legs(100, 500, 458, 24, 14, timber);
                break;
            case FurnitureShape.Wardrobe:
                R(140, 110, 320, 360, 12, main);
                R(150, 120, 147, 340, 8, light);
                R(303, 120, 147, 340, 8, light);
                // The handles sit on either side of the gap between the doors, mirrored around x =
                // 300.
                R(285, 260, 8, 60, 4, metal);
                R(307, 260, 8, 60, 4, metal);
                R(140, 98, 320, 16, 8, timber);
                Legs(150, 450, 468, 16, 14, timber);
                break;
            case FurnitureShape.DiningTable:
                R(90, 300, 420, 26, 10, timber);
                R(110, 326, 22, 150, 8, darkTimber);
                R(468, 326, 22, 150, 8, darkTimber);
                // The radius of 45 is more than half the height of 50, so Skia reduces it to fit
                // and the ends come out fully round. Both objects end at y = 300, where the table
                // top begins.
                R(150, 250, 90, 50, 45, light);      // a bowl and a vase to set the table
                R(380, 220, 40, 80, 16, main);
                break;
            case FurnitureShape.Chair:
                R(220, 180, 160, 150, 24, main);     // back
                R(200, 320, 200, 40, 14, light);     // seat
                R(215, 360, 16, 120, 8, timber);
                R(369, 360, 16, 120, 8, timber);
                // The inner legs end at y = 460, 20 units above the outer pair, which makes them
                // read as the rear legs.
                R(240, 330, 14, 130, 7, darkTimber);
                R(346, 330, 14, 130, 7, darkTimber);
                break;
            case FurnitureShape.Desk:
                R(100, 290, 400, 24, 10, timber);
                // The drawers stand on the right and a single leg on the left, so the mirrored
                // view differs visibly from the face.
                R(360, 314, 130, 150, 10, main);
                R(370, 326, 110, 58, 6, light);
                R(370, 394, 110, 58, 6, light);
                R(115, 314, 20, 160, 8, metal);
                R(180, 200, 120, 86, 8, metal);      // a monitor
                R(190, 208, 100, 70, 4, screen);
                R(234, 284, 12, 8, 2, metal);
                break;
            case FurnitureShape.Shelf:
                R(170, 100, 260, 380, 8, timber);
                // Five compartments, 72 units apart, from y = 120 to 408; the last one ends at
                // 464, within the frame that ends at 480.
                for (var i = 0; i < 5; i++)
                {
                    var y = 120 + i * 72f;
                    R(184, y, 232, 56, 4, paleTimber);
                    var x = 192f;
                    // The rows hold 4, 5, 6, 4 and 5 books. Six books end at x = 320, well inside
                    // the compartment.
                    for (var b = 0; b < 4 + i % 3; b++)
                    {
                        // Plain arithmetic varies the heights, where random numbers would make the
                        // picture differ from run to run. The result lies between 36 and 53, below
                        // the 56 of the compartment: the first book of the third row is 36 + 10 =
                        // 46. Subtracting h from the lower edge stands the books on the board.
                        var h = 36 + (b * 7 + i * 5) % 18;
                        R(x, y + 56 - h, 18, h, 3, (b + i) % 3 == 0 ? main : (b + i) % 3 == 1 ? dark : light);
                        x += 22;
                    }
                }
                break;
            case FurnitureShape.OfficeChair:
                R(225, 150, 150, 180, 40, dark);     // mesh back
                R(240, 120, 120, 34, 16, main);      // head rest
                R(205, 320, 190, 46, 20, main);      // seat
                R(292, 366, 16, 70, 6, metal);
                R(200, 430, 200, 12, 6, metal);
                canvas.DrawCircle(208, 452, 12, metal);
                canvas.DrawCircle(392, 452, 12, metal);
                canvas.DrawCircle(300, 456, 12, metal);
                break;
            case FurnitureShape.PendantLamp:
                R(296, 0, 8, 220, 4, metal);
                // The glow comes before the shade, whose lower edge at y = 300 hides its upper
                // half; what remains looks like light below the rim.
                canvas.DrawOval(300, 300, 60, 26, glow);
                using (var shade = new SKPath())
                {
                    shade.MoveTo(300, 200);
                    shade.CubicTo(380, 210, 400, 280, 410, 300);
                    shade.LineTo(190, 300);
                    // Mirrors the first curve around x = 300, as each x here is 600 minus its
                    // partner: 200 for 400, 220 for 380.
                    shade.CubicTo(200, 280, 220, 210, 300, 200);
                    shade.Close();
                    canvas.DrawPath(shade, main);
                }
                break;
            case FurnitureShape.FloorLamp:
                R(262, 150, 10, 320, 5, metal);
                // The arm is an open curve, so it needs a stroke paint; the fill paints above
                // would fill the area under the arc. It starts in the middle of the pole and ends
                // at (400, 150), the centre of the cone's upper edge.
                using (var arm = new SKPaint { IsAntialias = true, Color = new SKColor(0x3C, 0x3A, 0x38), StrokeWidth = 10, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round })
                using (var path = new SKPath())
                {
                    path.MoveTo(267, 160);
                    path.QuadTo(330, 60, 400, 150);
                    canvas.DrawPath(path, arm);
                }
                canvas.DrawOval(400, 210, 40, 14, glow);
                using (var cone = new SKPath())
                {
                    cone.MoveTo(370, 150);
                    cone.LineTo(430, 150);
                    cone.LineTo(460, 210);
                    cone.LineTo(340, 210);
                    cone.Close();
                    canvas.DrawPath(cone, main);
                }
                canvas.DrawOval(267, 472, 60, 12, metal);
                break;
            case FurnitureShape.TableLamp:
                R(200, 430, 200, 24, 8, timber);     // the table it stands on
                canvas.DrawOval(300, 380, 55, 55, main);
                R(292, 280, 16, 60, 6, metal);
                canvas.DrawOval(300, 292, 60, 14, glow);
                // Drawn last so that it covers the upper part of the glow and of the stem, leaving
                // light visible below y = 290.
                using (var lampShade = new SKPath())
                {
                    lampShade.MoveTo(245, 200);
                    lampShade.LineTo(355, 200);
                    lampShade.LineTo(385, 290);
                    lampShade.LineTo(215, 290);
                    lampShade.Close();
                    canvas.DrawPath(lampShade, light);
                }
                break;
            case FurnitureShape.StorageBox:
                R(130, 330, 180, 140, 14, main);
                R(290, 360, 160, 110, 14, light);
                // The third box overlaps the top of the first by 20 units and is drawn after it,
                // so it appears stacked on the two that stand at y = 470.
                R(200, 250, 150, 100, 14, dark);
                R(190, 360, 60, 14, 7, timber);
                R(340, 390, 60, 14, 7, timber);
                R(245, 280, 60, 12, 6, timber);
                break;
        }
    }
}
