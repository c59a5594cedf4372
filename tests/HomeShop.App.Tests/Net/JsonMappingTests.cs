/*
 * Pins how server answers are read into the app's records and how an order is written back as
 * JSON. The reading tests feed literal answers to Json.Parse and check the loose matching the app
 * relies on: key case, numbers sent as text, text sent as numbers, and absent keys. The writing
 * tests cover the exact text from HttpPostOrderCreated.CreateBody and the amounts OrderBody.Build
 * computes before that text is made. Everything runs in memory, with no server or scene.
 */
using HomeShop.App.Net;
using HomeShop.App.State;
using HomeShop.Engine.Platform;

namespace HomeShop.App.Tests.Net;

public class JsonMappingTests
{
    [Fact]
    public void Keys_map_by_exact_name_then_by_letter_case_and_unknown_keys_are_ignored()
    {
        // One answer mixes the awkward cases: code and the goods id arrive as quoted numbers for
        // integer fields, money and category_id as bare numbers for text fields, data.id has to
        // fill the field ID, and extra and new_key match no field.
        const string answer = "{\"code\":\"1\",\"msg\":\"success\",\"extra\":{\"x\":[1]},\"data\":{\"id\":9,\"data1\":[" +
            "{\"id\":\"12\",\"name\":\"布艺沙发\",\"face_img\":\"/p/12.png\",\"money\":129900,\"category_id\":3,\"is_collect\":\"1\",\"new_key\":true}]}}";

        var parsed = Json.Parse<HttpPostHomeTypegoods.AccepHomeTypegoods>(answer);

        Assert.Equal(1, parsed.code);
        Assert.Equal(9, parsed.data.ID);
        var goods = Assert.Single(parsed.data.data1);
        Assert.Equal(12, goods.id);
        Assert.Equal("129900", goods.money);
        Assert.Equal("3", goods.category_id);
        // category_two_id is not in the answer, so the text field stays null and does not become
        // an empty string.
        Assert.Null(goods.category_two_id);
    }

    [Fact]
    public void Numbers_read_into_text_fields_as_their_decimal_text()
    {
        var parsed = Json.Parse<HttpPostUsersGetaddressr.AccepUsersGetaddressr>(
            "{\"msg\":\"success\",\"data\":[{\"id\":31,\"user_name\":\"张三\",\"acquiesce\":1}]}");
        var address = Assert.Single(parsed.data);
        Assert.Equal("31", address.id);
        Assert.Equal("1", address.acquiesce);

        var info = Json.Parse<HttpPostGoodsInfo.AccepGoodsInfo>(
            "{\"msg\":\"success\",\"data\":{\"id\":5,\"money\":\"88000\",\"moreImg\":[\"/a.png\",\"/b.png\"],\"quality\":[{\"name\":\"实木\",\"money\":12.50}]}}");
        Assert.Equal("5", info.data.id);
        Assert.Equal(new[] { "/a.png", "/b.png" }, info.data.moreImg);
        // The text keeps its trailing zero: 12.50 reads as "12.50". A detour through a binary
        // number type would give "12.5" and change the price text shown.
        Assert.Equal("12.50", info.data.quality[0].money);
    }

    [Fact]
    public void Missing_keys_keep_defaults_and_an_item_key_fills_the_capitalised_field()
    {
        var list = Json.Parse<HttpPostUsersGetaddressr.AccepUsersGetaddressr>("{\"msg\":\"success\"}");
        // An absent list is null and not empty, so a caller must check before looping over it.
        Assert.Null(list.data);

        var order = Json.Parse<HttpPostOrderInfo.AccepOrderInfo>(
            "{\"msg\":\"success\",\"data\":{\"id\":\"9\",\"money\":\"27000\",\"item\":[{\"goods_id\":\"12\",\"goods_num\":2,\"quality\":\"\"}]}}");
        // The key item fills the field Item by letter case here, whereas the order list record
        // below spells its field item in lower case.
        Assert.Equal("2", Assert.Single(order.data.Item).goods_num);

        var orders = Json.Parse<HttpPostOrderList.AccepOrderList>("{\"msg\":\"success\",\"data\":[{\"id\":\"9\",\"status\":\"2\"}]}");
        Assert.Equal(2, orders.data[0].status);
        // A row without the key leaves the nested list null, even though its parent row was read.
        Assert.Null(orders.data[0].item);

        var favourite = Json.Parse<HttpPostGoodsCollectlist.AccepGoodsCollectlist>("{\"msg\":\"success\",\"data\":[{\"id\":4}]}");
        // IsTog has no key in the answer and starts as false.
        Assert.False(favourite.data[0].IsTog);
    }

    [Fact]
    public void The_category_tree_and_search_hits_read_through_their_base_records()
    {
        // Follows the conversions down through nesting: pid 0 becomes "0" on the parent category,
        // while the child inside son gets its id as the integer 21.
        var home = Json.Parse<HttpPostHomeIndex.AccepHomeIndex>(
            "{\"msg\":\"success\",\"data\":{\"goods_hot\":[{\"id\":1,\"money\":100}],\"goods_type\":[{\"id\":2,\"name\":\"客厅\",\"pid\":0,\"son\":[{\"id\":21,\"name\":\"沙发\"}]}]}}");
        Assert.Equal("100", home.data.goods_hot[0].money);
        Assert.Equal("0", home.data.goods_type[0].pid);
        Assert.Equal(21, home.data.goods_type[0].son[0].id);

        var search = Json.Parse<HttpPostHomeSearch.AccepHomeSearch>(
            "{\"msg\":\"success\",\"data\":[{\"id\":3,\"name\":\"椅\",\"collect_num\":\"4\",\"is_hot\":1}]}");
        Assert.Equal(4, search.data[0].collect_num);
        Assert.Equal("椅", search.data[0].name);
    }

    [Fact]
    public void The_order_record_is_written_compact_in_field_order_with_none_as_null()
    {
        // The address contains quotation marks so that escaping is covered, and discount_remark is
        // null so that the key must still be written. The initialiser leaves goods out, yet Add
        // works on it below, so a new record already owns a list.
        var order = new orderItemcreated
        {
            user_name = "13800000000",
            user_mobile = "13800000000",
            address_user_name = "张三",
            address_user_mobile = "13900000000",
            address_city = "广东省",
            address_area = "深圳市",
            address = "南山路\"1\"号",
            address_id = 5,
            order_money = 270,
            money = 170,
            discount_money = 100,
            pay_type = 2,
            discount_remark = null,
        };
        order.goods.Add(new orderGoos { goods_id = "12", goods_name = "椅", goods_face_img = "/p.png", goods_num = 1, goods_money = 120 });

        // The comparison is on exact text: no spaces, keys in field order, Chinese characters
        // unescaped and quotation marks escaped. The line's quality was never set and is written
        // as an empty string, unlike the null remark. Reordering the record's fields breaks this
        // test.
        Assert.Equal(
            "{\"user_name\":\"13800000000\",\"user_mobile\":\"13800000000\",\"address_user_name\":\"张三\"," +
            "\"address_user_mobile\":\"13900000000\",\"address_city\":\"广东省\",\"address_area\":\"深圳市\"," +
            "\"address\":\"南山路\\\"1\\\"号\",\"address_id\":5,\"order_money\":270,\"money\":170,\"discount_money\":100," +
            "\"pay_type\":2,\"discount_remark\":null,\"goods\":[{\"goods_id\":\"12\",\"goods_name\":\"椅\"," +
            "\"goods_face_img\":\"/p.png\",\"goods_num\":1,\"goods_money\":120,\"quality\":\"\"}]}",
            HttpPostOrderCreated.CreateBody(order));
    }

    [Fact]
    public void The_order_body_totals_are_computed_from_the_lines_and_the_discount()
    {
        var user = new BasePlayer { Username = "13800000000", Mobile = "13800000000" };
        var address = new UsersGetaddressr { id = "5", user_name = "张三", city = "广东省", area = "深圳市", address = "南山路1号" };
        var lines = new[]
        {
            new ShoppingItem { goods_id = "12", goods_money = 120, goods_num = 1 },
            new ShoppingItem { goods_id = "15", goods_money = 50, goods_num = 3, quality = "实木" },
        };

        var order = OrderBody.Build(user, address, lines, 1m, "VIP", alipay: true);

        // Lines give 120 × 1 + 50 × 3 = 270. The discount arrives in yuan and is stored in fen, so
        // 1 becomes 100 and leaves 270 − 100 = 170 to pay. Alipay selects pay_type 2, and the
        // address id "5" is turned into the number 5.
        Assert.Equal((270, 170, 100, 2, 5), (order.order_money, order.money, order.discount_money, order.pay_type, order.address_id));
        Assert.Equal("VIP", order.discount_remark);
        Assert.Equal(new[] { "12", "15" }, order.goods.Select(g => g.goods_id));
        Assert.Equal("实木", order.goods[1].quality);
        // goods_money on a line is the unit price, 50, and not the line total of 150; the quantity
        // travels separately.
        Assert.Equal(50, order.goods[1].goods_money);

        // A discount such as 0.29 yuan is 29 fen, not 28.
        var small = OrderBody.Build(user, address, lines, 0.29m, "", alipay: false);
        // In binary floating point 0.29 × 100 comes to just under 29, and cutting off the fraction
        // would lose a fen; the decimal argument avoids that. The payable amount is 270 − 29 =
        // 241, and pay_type is 1 without Alipay.
        Assert.Equal((29, 241, 1), (small.discount_money, small.money, small.pay_type));
    }
}
