/*
 * Checks how Json fills plain objects with public fields from text and writes such objects back.
 * The nested classes are only shapes to read into or write from, chosen so that inheritance,
 * nesting, initial values and names differing in case all occur. ItemCases feeds one theory that
 * goes through TryParse, while the other tests call Parse or Write directly. Each test builds its
 * own values, so nothing is shared and order does not matter.
 */
using HomeShop.Engine.Platform;

namespace HomeShop.Engine.Tests.Platform;

public class JsonTests
{
    public class Entry
    {
        public int id;
        public string? name;
    }

    /// <summary>
    /// Inherits id and name, so reading or writing an Item also has to cover fields declared on the
    /// base class. The nested list of the same type lets records go to any depth.
    /// </summary>
    public class Item : Entry
    {
        public string? price;
        public float weight;
        public long stock;
        public string[]? pictures;
        public List<Item>? children;
    }

    public class Page
    {
        public int ID;
        public List<Item>? Items;
    }

    /// <summary>
    /// The initial values differ from the type defaults, so a reader that reset absent fields to
    /// null or 0 would be noticed. flag has no initializer and shows the plain default.
    /// </summary>
    public class WithDefaults
    {
        public string text = "keep";
        public int number = 7;
        public bool flag;
    }

    /// <summary>
    /// id and ID are distinct names in C# but equal once case is ignored, so a match that ignores
    /// case cannot tell them apart by itself.
    /// </summary>
    public class CaseTwins
    {
        public string? id;
        public string? ID;
        public string? other;
    }

    public class Line
    {
        public string? goods_id;
        public int goods_num;
        public string quality = "";
    }

    public class Draft
    {
        public string? user_name;
        public string? address;
        public int address_id;
        public int money;
        public string? remark;
        public List<Line> lines = new();
    }

    /// <summary>
    /// Each row holds the JSON text, a function that picks what to compare from the parsed Item,
    /// and the expected value. Tuples compare by content, so one row can check two fields at once.
    /// </summary>
    public static TheoryData<string, Func<Item, object?>, object?> ItemCases => new()
    {
        // exact name
        { """{"id":3}""", i => i.id, 3 },
        // only the letter case differs
        { """{"ID":4,"NAME":"椅子"}""", i => (i.id, i.name), (4, "椅子") },
        // unknown keys are ignored, also nested ones
        { """{"zzz":{"a":[1,2]},"id":5}""", i => i.id, 5 },
        // a number into a string field keeps its text as written
        { """{"price":12.50}""", i => i.price, "12.50" },
        { """{"price":1200}""", i => i.price, "1200" },
        { """{"price":-0.5}""", i => i.price, "-0.5" },
        { """{"price":123456789012345678901234567890}""", i => i.price, "123456789012345678901234567890" },
        { """{"price":"8800"}""", i => i.price, "8800" },
        // a string holding a number into a numeric field
        { """{"id":"12"}""", i => i.id, 12 },
        { """{"stock":"9000000000"}""", i => i.stock, 9000000000L },
        { """{"weight":"2.5"}""", i => i.weight, 2.5f },
        // arrays of strings take numbers as text too
        { """{"pictures":["/a.png",7]}""", i => string.Join("|", i.pictures!), "/a.png|7" },
        // nested lists of records, base class fields included
        { """{"children":[{"id":1,"name":"a","children":[{"id":2}]}]}""", i => (i.children![0].name, i.children[0].children![0].id), ("a", 2) },
        // null into a reference field is null
        { """{"name":null}""", i => i.name, null },
    };

    [Theory]
    [MemberData(nameof(ItemCases))]
    public void Reading_maps_keys_to_fields(string json, Func<Item, object?> read, object? expected)
    {
        // The parser's error text doubles as the assertion message, so a row that fails to parse
        // reports the reason.
        Assert.True(Json.TryParse<Item>(json, out var item, out string error), error);
        Assert.Equal(expected, read(item));
    }

    [Fact]
    public void Missing_keys_keep_the_field_defaults()
    {
        // The only key has no matching field, so parsing succeeds without assigning anything.
        var value = Json.Parse<WithDefaults>("""{"other":1}""");

        Assert.Equal("keep", value.text);
        Assert.Equal(7, value.number);
        Assert.False(value.flag);
    }

    [Fact]
    public void Key_differing_in_case_fills_list_of_records()
    {
        var page = Json.Parse<Page>("""{"id":9,"items":[{"id":1},{"id":2}]}""");

        Assert.Equal(9, page.ID);
        Assert.Equal(new[] { 1, 2 }, page.Items!.Select(i => i.id));
    }

    [Fact]
    public void Exact_name_wins_over_a_field_differing_only_in_case()
    {
        // "ID" comes first in the text while id is declared first, so taking the first match
        // regardless of case would put "upper" into id. "OTHER" has no exact field and falls back
        // to other. Writing follows declaration order, not the order of the text read.
        var twins = Json.Parse<CaseTwins>("""{"ID":"upper","id":"lower","OTHER":"x"}""");

        Assert.Equal("lower", twins.id);
        Assert.Equal("upper", twins.ID);
        Assert.Equal("x", twins.other);
        Assert.Equal("""{"id":"lower","ID":"upper","other":"x"}""", Json.Write(twins));
    }

    /// <summary>
    /// The rows go from blank or non-JSON text, through valid JSON whose root is not an object and
    /// an object cut off before its brace, to single values that do not fit their field, such as
    /// 1.5 for an int or an object where a list belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("""{"id":1""")]
    [InlineData("""{"id":"abc"}""")]
    [InlineData("""{"id":1.5}""")]
    [InlineData("""{"name":true}""")]
    [InlineData("""{"name":{"a":1}}""")]
    [InlineData("""{"children":{"id":1}}""")]
    public void Bad_text_fails_TryParse_without_throwing(string json)
    {
        Assert.False(Json.TryParse<Item>(json, out var item, out string error));
        Assert.Null(item);
        Assert.NotEmpty(error);
        // Parse reports by exception what TryParse reports by its result. For the empty row it is
        // given one space, so the exception checked there is the one for blank text.
        Assert.Throws<System.Text.Json.JsonException>(() => Json.Parse<Item>(json.Length == 0 ? " " : json));
    }

    [Fact]
    public void Record_is_written_compact_in_field_order_with_null_as_null()
    {
        // The first line leaves quality unset, so its initial "" must be written, and the null
        // address must appear as null instead of being left out. The braces after lines add to the
        // list made by the field initializer.
        var draft = new Draft
        {
            user_name = "张三",
            address = null,
            address_id = 12,
            money = 170,
            remark = "",
            lines = { new Line { goods_id = "7", goods_num = 3 }, new Line { goods_id = "9", goods_num = 1, quality = "橡木" } },
        };

        Assert.Equal(
            """{"user_name":"张三","address":null,"address_id":12,"money":170,"remark":"","lines":[{"goods_id":"7","goods_num":3,"quality":""},{"goods_id":"9","goods_num":1,"quality":"橡木"}]}""",
            Json.Write(draft));
    }

    [Fact]
    public void Base_class_fields_are_written_first()
    {
        var item = new Item { id = 1, name = "灯", price = "990" };

        // The text is compared only up to the weight, which is enough to show id and name from
        // Entry ahead of price from Item.
        Assert.StartsWith("""{"id":1,"name":"灯","price":"990","weight":0""", Json.Write(item));
    }

    [Fact]
    public void Written_text_reads_back_to_the_same_record()
    {
        // The name holds a quote, a backslash and a line break, which must be escaped to survive.
        // The price is a string, so its trailing zero has to stay.
        var item = new Item { id = 3, name = "a\"b\\c\n", price = "0.10", weight = 1.25f, pictures = new[] { "/x" } };

        var back = Json.Parse<Item>(Json.Write(item));

        // Item has no value equality, so the two objects are compared through their written text.
        Assert.Equal(Json.Write(item), Json.Write(back));
    }

    [Fact]
    public void Arrays_of_numbers_are_written_compact()
    {
        Assert.Equal("[12,15]", Json.Write(new[] { 12, 15 }));
    }
}
