/*
 * Holds the demo shop as nested static data: top-level categories contain sub-categories, which
 * contain goods with their materials, and the discount codes stand apart. CatalogueSeeder walks it
 * twice, once to insert rows and once to draw pictures, and takes the ids from the position of
 * each entry. The order of the entries is therefore part of the data, not just a matter of layout.
 */
using HomeShop.Server.Catalogue.Pictures;

namespace HomeShop.Server.Catalogue;

/// <summary>The demo shop seeded into an empty database: categories, goods, materials and discount codes.</summary>
public static class DemoCatalogue
{
    /// <summary>
    /// Icon is used for the top-level category's own icon and has no effect on the pictures of the
    /// goods below it.
    /// </summary>
    public sealed record Top(string Name, FurnitureShape Icon, Sub[] Subs);
    /// <summary>
    /// Shape serves both the sub-category's icon and the pictures of its goods, so items in one
    /// sub-category share an outline and differ in colours, which come from the goods id.
    /// </summary>
    public sealed record Sub(string Name, FurnitureShape Shape, Item[] Goods);
    /// <summary>
    /// Price in fen; materials with surcharges in fen; hot goods go into the home banner;
    /// <paramref name="Views"/> gallery pictures beside the face picture.
    /// </summary>
    public sealed record Item(string Name, long Price, string Remark, (string Name, long Surcharge)[] Materials, bool Hot = false, int Views = 3);
    /// <summary>
    /// Expired is turned into a time when the database is seeded: true becomes one day before that
    /// moment, false becomes null.
    /// </summary>
    public sealed record Code(string Text, long Discount, bool Expired = false);

    /// <summary>
    /// These material lists must stay above Tops. Static fields are initialised in the order they
    /// are written, so a list moved below Tops would still be null when the goods take it, and
    /// seeding would fail on Materials.Length. The first entry here costs nothing extra; with 头层真皮,
    /// the 459900 fen sofa comes to 459900 + 120000 = 579900.
    /// </summary>
    private static readonly (string, long)[] Fabric = [("棉麻布艺", 0), ("科技布", 30000), ("头层真皮", 120000)];
    private static readonly (string, long)[] Wood = [("白橡木", 0), ("北美黑胡桃", 80000)];
    /// <summary>
    /// Goods that name this list hold the same array, not copies, so an edit here changes the
    /// materials of them all, from 悬浮式电视柜 to 多功能边柜.
    /// </summary>
    private static readonly (string, long)[] Board = [("暖白色", 0), ("原木色", 0), ("胡桃色", 5000)];
    private static readonly (string, long)[] Metal = [("哑光黑", 0), ("香槟金", 3000)];
    /// <summary>
    /// An empty list, not null: the seeder reads its Length, inserts no material rows, and the
    /// loaded goods then have an empty Materials list.
    /// </summary>
    private static readonly (string, long)[] None = [];

    /// <summary>
    /// Append new entries at the end where you can. An entry put in the middle shifts the ids of
    /// what follows, while picture files are named by id and existing ones are not redrawn: a
    /// fourth 沙发 item would become goods 4 and keep the 茶几 picture already saved as 4_face.jpg.
    /// Views can be 0, as for 藤编圆边几, or up to 5; the painter has no separate framing beyond that.
    /// </summary>
    public static readonly Top[] Tops =
    [
        new("客厅", FurnitureShape.Sofa,
        [
            new("沙发", FurnitureShape.Sofa,
            [
                new("云朵三人位布艺沙发", 459900, "宽大坐深，高回弹海绵包裹羽绒，整体可拆洗，适合2.8米以上客厅。", Fabric, Hot: true, Views: 5),
                new("北欧双人位小户型沙发", 259900, "紧凑尺寸，实木框架配蛇形弹簧，小客厅与卧室皆宜。", Fabric),
                new("意式极简真皮转角沙发", 1299900, "头层黄牛皮，羽绒填充，转角可左右互换。", [("头层真皮", 0), ("纳帕真皮", 200000)], Hot: true),
            ]),
            new("茶几", FurnitureShape.CoffeeTable,
            [
                new("岩板圆形茶几", 129900, "8毫米岩板台面，耐高温防刮，碳钢烤漆底座。", Metal),
                new("实木升降茶几", 169900, "台面可升起当餐桌使用，下层抽屉收纳遥控与杂物。", Wood),
            ]),
            new("电视柜", FurnitureShape.Cabinet,
            [
                new("悬浮式电视柜", 189900, "壁挂安装，地面无死角易清洁，内置理线孔。", Board),
                new("胡桃木落地电视柜", 329900, "北美黑胡桃实木，榫卯结构，三抽两门大容量。", Wood, Hot: true),
            ]),
            new("边几", FurnitureShape.SideTable,
            [
                new("玻璃双层边几", 39900, "钢化玻璃台面，轻盈通透，放在沙发旁刚刚好。", Metal),
                new("藤编圆边几", 59900, "手工藤编，自然质朴，自带收纳空间。", None, Views: 0),
            ]),
        ]),
        new("卧室", FurnitureShape.Bed,
        [
            new("床", FurnitureShape.Bed,
            [
                new("软包靠背双人床 1.8米", 399900, "科技布软包靠背，静音排骨架，床下可放收纳箱。", [("1.5米", 0), ("1.8米", 50000)], Hot: true),
                new("实木简约双人床 1.5米", 289900, "白橡木实木，圆角设计，甲醛释放E0级。", Wood),
                new("高箱储物床", 359900, "液压气杆一抬即开，床箱储物空间超大。", Board),
            ]),
            new("床头柜", FurnitureShape.Nightstand,
            [
                new("双抽实木床头柜", 89900, "两个阻尼抽屉，推拉顺滑安静。", Wood),
                new("悬空壁挂床头柜", 49900, "墙面安装，节省空间，带无线充电台面。", Board),
            ]),
            new("衣柜", FurnitureShape.Wardrobe,
            [
                new("四门推拉衣柜", 499900, "推拉门不占空间，内部挂衣区与叠放区合理分区。", Board, Hot: true),
                new("两门平开衣柜", 269900, "小户型首选，顶部可加装顶柜。", Board),
                new("玻璃门展示衣柜", 639900, "茶色玻璃门配感应灯带，衣物一目了然。", Metal),
            ]),
        ]),
        new("餐厅", FurnitureShape.DiningTable,
        [
            new("餐桌", FurnitureShape.DiningTable,
            [
                new("岩板长方形餐桌 1.6米", 259900, "进口岩板台面，耐脏易打理，适合4到6人。", [("1.4米", 0), ("1.6米", 30000), ("1.8米", 60000)], Hot: true),
                new("实木圆形餐桌", 329900, "圆桌寓意团圆，白橡木实木，可坐6人。", Wood),
            ]),
            new("餐椅", FurnitureShape.Chair,
            [
                new("北欧实木餐椅", 49900, "人体工学椅背，坐感舒适，可叠放。", Wood),
                new("皮质软包餐椅", 69900, "超纤皮面，防水耐磨，金属椅脚稳固。", Metal),
                new("藤编休闲餐椅", 79900, "手工藤编靠背，透气不闷热。", None),
            ]),
            new("餐边柜", FurnitureShape.Cabinet,
            [
                new("岩板台面餐边柜", 229900, "上层置物下层收纳，餐具酒水各归其位。", Board),
                new("玻璃门酒柜", 359900, "防尘玻璃门，内置层板可调节高度。", Wood),
            ]),
        ]),
        new("书房", FurnitureShape.Desk,
        [
            new("书桌", FurnitureShape.Desk,
            [
                new("电动升降书桌", 199900, "双电机静音升降，记忆高度，站坐交替更健康。", [("1.2米", 0), ("1.4米", 20000)], Hot: true),
                new("实木书桌带抽屉", 149900, "简约线条，两个抽屉收纳文具与文件。", Wood),
            ]),
            new("书架", FurnitureShape.Shelf,
            [
                new("五层开放式书架", 79900, "钢木结构承重强，书籍与摆件兼容。", Board),
                new("整墙组合书柜", 459900, "上开放下带门，可按墙面尺寸组合。", Board),
            ]),
            new("办公椅", FurnitureShape.OfficeChair,
            [
                new("人体工学办公椅", 129900, "可调腰托与头枕，透气网布久坐不累。", Metal, Hot: true),
                new("实木电脑椅", 59900, "实木框架配软垫，书房里的安静一角。", Wood),
            ]),
        ]),
        new("儿童房", FurnitureShape.KidsBed,
        [
            new("儿童床", FurnitureShape.KidsBed,
            [
                new("护栏实木儿童床", 229900, "全包护栏防跌落，圆角打磨，水性漆环保。", Wood),
                new("上下铺高低床", 399900, "上下双层节省空间，楼梯柜兼具收纳。", Wood),
            ]),
            new("儿童桌椅", FurnitureShape.Desk,
            [
                new("可升降儿童学习桌", 169900, "桌面可倾斜，高度随孩子成长调节。", [("粉色", 0), ("蓝色", 0)]),
                new("儿童矫姿学习椅", 89900, "座深座高可调，帮助养成良好坐姿。", [("粉色", 0), ("蓝色", 0)]),
            ]),
        ]),
        new("灯具", FurnitureShape.PendantLamp,
        [
            new("吊灯", FurnitureShape.PendantLamp,
            [
                new("奶油风玻璃吊灯", 69900, "磨砂玻璃灯罩，光线柔和不刺眼。", Metal, Hot: true),
                new("北欧实木餐厅吊灯", 49900, "实木灯座配布艺灯罩，温暖餐桌氛围。", None),
            ]),
            new("落地灯", FurnitureShape.FloorLamp,
            [
                new("钓鱼落地灯", 59900, "大弧度灯臂，沙发阅读好帮手。", Metal),
                new("布艺立式落地灯", 39900, "三档调光，脚踏开关方便。", None),
            ]),
            new("台灯", FurnitureShape.TableLamp,
            [
                new("护眼阅读台灯", 29900, "无频闪无蓝光危害，色温亮度可调。", None),
                new("陶瓷床头台灯", 35900, "手工陶瓷灯座，床头柜上的小小艺术品。", None),
            ]),
        ]),
        new("收纳", FurnitureShape.ShoeCabinet,
        [
            new("鞋柜", FurnitureShape.ShoeCabinet,
            [
                new("超薄翻斗鞋柜", 69900, "仅17厘米厚，走廊玄关也放得下。", Board),
                new("玄关换鞋凳鞋柜", 129900, "上柜下凳，换鞋坐着更方便。", Board),
            ]),
            new("储物柜", FurnitureShape.Cabinet,
            [
                new("五斗储物柜", 99900, "五个大抽屉，衣物杂物分类收纳。", Wood),
                new("多功能边柜", 139900, "可放在客厅、卧室或走廊，百搭耐看。", Board),
            ]),
            new("收纳箱", FurnitureShape.StorageBox,
            [
                new("棉麻折叠收纳箱 三件套", 9900, "可折叠不占地，衣柜与床底收纳好帮手。", [("米白", 0), ("浅灰", 0)]),
                new("藤编收纳篮", 15900, "手工编织，玄关放钥匙、客厅放杂志都合适。", None),
                new("大容量可折叠棉麻衣物收纳箱（三件套，带透明视窗与加固提手，衣柜床底换季都能用）", 19900,
                    "三种尺寸一次配齐：大号放冬被与羽绒服，中号放毛衣外套，小号放围巾袜子。箱体为加厚棉麻面料配高密度纸板内衬，"
                    + "立得稳、压不塌；正面透明视窗一眼看清里面装了什么，两侧加固提手拎起不变形。不用时可完全折平，"
                    + "只占一本杂志的厚度。面料透气防潮，可用湿布擦拭清洁。", [("米白", 0), ("浅灰", 0), ("燕麦色", 1000)], Views: 5),
            ]),
        ]),
    ];

    /// <summary>
    /// Inserted in the same transaction-like pass as the categories, so a database that already has
    /// a category gets no codes added here later. The texts go in exactly as written, capitals
    /// included.
    /// </summary>
    public static readonly Code[] Codes =
    [
        new("HOME10", 1000),
        new("WELCOME5", 500),
        new("NEWHOME50", 5000),
        new("VIP200", 20000),
        new("SUMMER100", 10000, Expired: true),
    ];
}
