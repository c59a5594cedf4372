/*
 * Sends broken, odd and randomly damaged bodies to each endpoint the server lists, and checks that
 * the answer is an envelope without code 500 and that the log gains no line. The three sweeps
 * build bytes with UrlEncoded, Multipart or Mutate and pass them to ExpectEnvelope. Two further
 * tests check that hidden characters are refused in names and addresses while joined emoji pass. A
 * sweep registers its own user, because its walk over Paths ends with the logout of that session.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using static HomeShop.Server.Tests.ShopFixture;

namespace HomeShop.Server.Tests;

/// <summary>
/// Every endpoint, fed broken bodies of every shape: the answer is always an envelope with a
/// shopper's text and never a server fault, and the server logs nothing about it.
/// </summary>
public abstract class MalformedInputTests(ShopFixture shop)
{
    /// <summary>Fields a well-formed request of each endpoint carries; endpoints not listed get all of them.</summary>
    private static readonly Dictionary<string, (string, string)[]> Fields = new()
    {
        ["/login/login"] = [("mobile", "13900000000"), ("password", "secret123")],
        ["/login/logincode"] = [("mobile", "13900000000"), ("code", "123456")],
        ["/login/send"] = [("mobile", "13900000000"), ("event", "2")],
        ["/login/check"] = [("mobile", "13900000000"), ("event", "1"), ("code", "123456")],
        ["/login/register"] = [("username", "13900000000"), ("password", "secret123"), ("mobile", "13900000000")],
        ["/login/changepas"] = [("password", "secret123"), ("mobile", "13900000000")],
        ["/user/edit"] = [("id", "1"), ("nickname", "小王")],
        ["/goods/yorncollect"] = [("goods_id", "[1,2]"), ("type", "1")],
        ["/user/address"] = [("user_name", "张三"), ("user_mobile", "13912345678"), ("city", "浙江省"), ("area", "杭州市"), ("address", "文三路1号")],
        ["/user/editaddress"] = [("user_name", "张三"), ("user_mobile", "13912345678"), ("city", "浙江省"), ("area", "杭州市"), ("address", "文三路1号"), ("id", "1"), ("acquiesce", "1")],
        ["/order/created"] = [],
        ["/pay/sandbox/confirm"] = [("pay_result", "app_id=homeshop-sandbox&order_id=1&sign=00")],
    };

    /// <summary>Every endpoint, logout last: it ends the session the others are walked with.</summary>
    private IEnumerable<string> Paths => shop.Server.EndpointPaths.OrderBy(path => path == "/login/logout");

    /// <summary>
    /// The fallback for endpoints without an entry in Fields; a field the endpoint does not know is
    /// simply sent along.
    /// </summary>
    private static readonly (string Key, string Value)[] AnyFields =
        [("id", "1"), ("key", "沙发"), ("remark", "HOME10"), ("order_id", "1"), ("user_id", "1"), ("goods_id", "[1]"), ("type", "1")];

    /// <summary>Bodies that the form and multipart readers choke on, with the content type that goes with each.</summary>
    public static TheoryData<string, string, string> BrokenShapes() => new()
    {
        { "truncated multipart", "multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"id\"\r\n\r\n12" },
        { "multipart without its closing boundary", "multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"id\"\r\n\r\n12\r\n--b\r\n" },
        { "multipart preamble only", "multipart/form-data; boundary=b", "this is only a preamble\r\n" },
        { "multipart with a broken part header", "multipart/form-data; boundary=b", "--b\r\nContent-Disposition\r\n\r\nx\r\n--b--\r\n" },
        { "multipart without a boundary", "multipart/form-data", "--b\r\n\r\n--b--" },
        { "multipart with an overlong boundary", "multipart/form-data; boundary=" + new string('b', 200), "--" + new string('b', 200) + "--" },
        { "multipart with an unterminated quoted boundary", "multipart/form-data; boundary=\"b", "--b--" },
        { "multipart with headers that never end", "multipart/form-data; boundary=b", "--b\r\n" + string.Concat(Enumerable.Repeat("X-A: " + new string('a', 100) + "\r\n", 300)) },
        { "form declaring utf-7", "application/x-www-form-urlencoded; charset=utf-7", "id=1&mobile=13900000000&key=+ZeVTiA-" },
        { "form declaring an unknown charset", "application/x-www-form-urlencoded; charset=klingon", "id=1" },
        { "form with broken percent escapes", "application/x-www-form-urlencoded", "id=%zz&mobile=%E4%B8&key=%" },
        { "form with too many fields", "application/x-www-form-urlencoded", string.Join("&", Enumerable.Range(0, 200).Select(i => $"f{i}=1")) },
        { "form with an overlong key", "application/x-www-form-urlencoded", new string('k', 5000) + "=1" },
        { "form with an overlong value", "application/x-www-form-urlencoded", "key=" + new string('v', 20_000) },
        { "form that is JSON", "application/x-www-form-urlencoded", "{\"id\":1}" },
        { "empty form", "application/x-www-form-urlencoded", "" },
        { "json nested very deep", "application/json", new string('[', 5000) + new string(']', 5000) },
        { "json of wrong types", "application/json", "{\"address_id\":{\"a\":1},\"pay_type\":\"x\",\"goods\":\"none\"}" },
        { "json with nulls", "application/json", "{\"address_id\":null,\"pay_type\":null,\"goods\":[null,{\"goods_id\":null,\"goods_num\":null}]}" },
        { "json with a huge number", "application/json", "{\"address_id\":1" + new string('0', 400) + ",\"pay_type\":2,\"goods\":[]}" },
        { "json with a huge string", "application/json", "{\"address\":\"" + new string('长', 20_000) + "\",\"pay_type\":2,\"goods\":[]}" },
        { "json in utf-16", "application/json; charset=utf-16", "{\"pay_type\":2}" },
        { "json with a lone surrogate", "application/json", "{\"address\":\"\\ud800\",\"pay_type\":2,\"goods\":[]}" },
        { "no content type", "", "id=1" },
        { "an unknown content type", "text/x-nonsense", "\u0000\u0001\u0002" },
    };

    /// <summary>
    /// One run per shape, each walking all endpoints, so a failure names both the shape and the
    /// path.
    /// </summary>
    [ShopTheory]
    [MemberData(nameof(BrokenShapes))]
    public async Task Broken_bodies_answer_a_refusal_on_every_endpoint(string shape, string contentType, string body)
    {
        var user = await shop.NewUser();
        // The log is shared by the tests of the class, so only lines added after this count are
        // held against this test.
        var logged = shop.Log.Lines.Count;
        // The bytes must match the declared charset for the UTF-16 case to test what it names. The
        // UTF-7 body is plain ASCII and comes out right as UTF-8.
        var bytes = contentType.Contains("utf-16") ? Encoding.Unicode.GetBytes(body) : Encoding.UTF8.GetBytes(body);
        foreach (var path in Paths)
            await ExpectEnvelope(path, shape, bytes, contentType, user.Token);
        Assert.Empty(shop.Log.Lines.Skip(logged));
    }

    [ShopFact]
    public async Task Odd_values_in_well_formed_forms_are_refused_by_name()
    {
        var user = await shop.NewUser();
        var logged = shop.Log.Lines.Count;
        string[] odd =
        [
            "", " ", "null", "-1", "0", "1.5", "1e5", "99999999999999999999999", "[1e400]", "[\"a\"]", "{}", "[[1]]", "[-1]",
            "１３９００００００００", "' OR 1=1 --", "\u202Eabc\u202C", "a\u200Bb", "\u0000", new string('x', 4000), "😀😀",
            "%00", "<script>", "../../etc/passwd",
        ];
        foreach (var path in Paths)
        {
            // "/order/created" has an entry with no fields, so it gets the empty array and not
            // AnyFields, and the loops below send it nothing. For "/login/login", 2 fields times
            // 23 values make 46 requests.
            var fields = Fields.GetValueOrDefault(path, AnyFields);
            foreach (var (key, _) in fields)
                foreach (var value in odd)
                {
                    // Only one field is odd at a time. The others stay well formed, so that an
                    // earlier refusal of another field is less likely to hide how this value is
                    // handled.
                    var form = fields.Select(f => f.Item1 == key ? (f.Item1, value) : f);
                    // The label keeps at most 20 characters of the value, so the 4000-character
                    // one does not swamp a failure message.
                    await ExpectEnvelope(path, $"{key}={value[..Math.Min(value.Length, 20)]}", UrlEncoded(form), "application/x-www-form-urlencoded", user.Token);
                }
        }
        Assert.Empty(shop.Log.Lines.Skip(logged));
    }

    [ShopFact]
    public async Task Randomly_mutated_bodies_never_cause_a_server_fault()
    {
        var user = await shop.NewUser();
        var logged = shop.Log.Lines.Count;
        // The fixed seed repeats the same bodies on each run, as long as the endpoints and the
        // order of the random draws stay the same. An extra draw anywhere shifts all later rounds.
        var random = new Random(20251224);
        string[] types = ["application/x-www-form-urlencoded", "multipart/form-data; boundary=----b", "application/json", "application/x-www-form-urlencoded; charset=utf-7"];
        foreach (var path in Paths)
        {
            var fields = Fields.GetValueOrDefault(path, AnyFields);
            // The same fields in three encodings. The boundary must be the one named in types, or
            // no multipart seed could ever be read as such. ToDictionary throws on a repeated key,
            // so an entry in Fields may not list a field twice.
            byte[][] seeds = [UrlEncoded(fields), Multipart(fields, "----b"), Encoding.UTF8.GetBytes(JsonSerializer.Serialize(fields.ToDictionary(f => f.Item1, f => f.Item2)))];
            for (var round = 0; round < 24; round++)
            {
                var body = Mutate(seeds[random.Next(seeds.Length)], random);
                // The content type is drawn apart from the body, so JSON may well arrive labelled
                // as multipart; such mismatches are part of the test.
                await ExpectEnvelope(path, $"mutation {round}", body, types[random.Next(types.Length)], user.Token);
            }
        }
        Assert.Empty(shop.Log.Lines.Skip(logged));
    }

    [ShopTheory]
    [InlineData("nickname", "\u202E阿里\u202C")]
    [InlineData("nickname", "小\u200B王")]
    [InlineData("nickname", "小\u2066王\u2069")]
    [InlineData("user_name", "张\u200D三")]
    [InlineData("address", "文三路\u202E1号")]
    [InlineData("city", "浙江\uFEFF省")]
    [InlineData("area", "杭州\u2028市")]
    [InlineData("user_name", "\u3164")]
    public async Task Names_and_addresses_refuse_hidden_and_direction_characters(string field, string value)
    {
        var user = await shop.NewUser();
        // An address has to exist, since the edit request below refers to it by id.
        var address = await shop.NewAddress(user);
        var text = field == "nickname"
            ? Failed(await shop.Post("/user/edit", new { id = user.Id, nickname = value }, user.Token))
            : Failed(await Send("/user/editaddress", AddressForm(field, value, address), user.Token));
        Assert.Contains("不可见字符或文字方向控制符", text);
        // Address fields are checked both when an address is edited and when one is added, so the
        // same value goes to the second endpoint too, this time without an id.
        if (field != "nickname")
            Assert.Contains("不可见字符", Failed(await Send("/user/address", AddressForm(field, value, null), user.Token)));
    }

    [ShopFact]
    public async Task Emoji_joined_into_one_picture_stay_allowed_in_a_nickname()
    {
        var user = await shop.NewUser();
        Succeeded(await shop.Post("/user/edit", new { id = user.Id, nickname = "小王👨‍👩‍👧🏳️‍🌈" }, user.Token));
        // The family and flag emoji above contain the joiner U+200D between their parts, where it
        // is allowed. The same character after an ordinary letter joins nothing and is refused.
        Assert.Contains("不可见字符", Failed(await shop.Post("/user/edit", new { id = user.Id, nickname = "小王\u200D" }, user.Token)));
    }

    /// <summary>
    /// Posts pairs where shop.Post takes an object, so forms built from Fields can be sent as they
    /// are.
    /// </summary>
    private async Task<JsonElement> Send(string path, IEnumerable<(string, string)> form, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(UrlEncoded(form)) };
        request.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return await shop.Send(request, token);
    }

    private static IEnumerable<(string, string)> AddressForm(string field, string value, string? id)
    {
        // Starts from the edit form and replaces one field in a new list, leaving the shared
        // Fields untouched. AddressForm("city", value, null) gives the five fields of a new
        // address; with an id it gives all seven, that id included.
        var form = Fields["/user/editaddress"].Select(f => f.Item1 == field ? (f.Item1, value) : f).ToList();
        if (id == null) form.RemoveAll(f => f.Item1 is "id" or "acquiesce");
        else form = form.Select(f => f.Item1 == "id" ? ("id", id) : f).ToList();
        return form;
    }

    private async Task ExpectEnvelope(string path, string shape, byte[] body, string contentType, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        // Added without validation because some of the types are themselves malformed, such as the
        // one with an unterminated quote, and the typed header would reject them before anything
        // was sent. An empty type means no header at all.
        if (contentType.Length > 0) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var answer = await shop.Send(request, token);
        var code = answer.GetProperty("code").GetInt32();
        Assert.True(code != 500, $"{path} answered a server fault to {shape}: {answer}");
        // Success is accepted, since some damaged bodies can still be read as valid requests. Any
        // other answer must pass as an ordinary refusal.
        if (answer.GetProperty("msg").GetString() != "success") Failed(answer);
    }

    /// <summary>
    /// Escaping leaves only ASCII characters, so the ASCII encoding loses nothing: 沙 becomes
    /// %E6%B2%99.
    /// </summary>
    private static byte[] UrlEncoded(IEnumerable<(string Key, string Value)> fields) =>
        Encoding.ASCII.GetBytes(string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value))));

    /// <summary>
    /// Each delimiter is the boundary with two more dashes in front, so "----b" appears in the body
    /// as "------b", and the last one ends with two dashes as well. Names and values go in
    /// unescaped.
    /// </summary>
    private static byte[] Multipart(IEnumerable<(string Key, string Value)> fields, string boundary)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in fields)
            text.Append($"--{boundary}\r\nContent-Disposition: form-data; name=\"{key}\"\r\n\r\n{value}\r\n");
        text.Append($"--{boundary}--\r\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>One to four edits of a body: bytes flipped, inserted or dropped, a span repeated, the end cut off.</summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        // Works on a copy, since the same seed is used again in later rounds.
        var bytes = seed.ToList();
        // The upper bound of Next is exclusive, so 1 to 4 edits are made. The loop stops once the
        // body is empty, because there would be no byte left to index.
        for (int edits = random.Next(1, 5); edits > 0 && bytes.Count > 0; edits--)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                // Flips a single bit: 0x61 with its lowest bit flipped becomes 0x60.
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes.Insert(at, (byte)random.Next(256)); break;
                // The length is cut to what is left: with 10 bytes, at = 8 and a draw of 15, only
                // 2 are removed.
                case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 16))); break;
                // GetRange copies the span before it is inserted, so the span ends up in the body
                // twice in a row.
                case 3: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(bytes.Count - at, random.Next(1, 32)))); break;
                // A cut at position 0 leaves an empty body, which ends the loop and is sent as it
                // is.
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return bytes.ToArray();
    }
}

public sealed class MalformedInputTestsOnSqlite(ShopFixture shop) : MalformedInputTests(shop), IClassFixture<ShopFixture>;

/// <summary>
/// Shares a PostgresShop among its tests where the class above shares a plain ShopFixture; the
/// tests themselves are the same.
/// </summary>
public sealed class MalformedInputTestsOnPostgres(PostgresShop shop) : MalformedInputTests(shop), IClassFixture<PostgresShop>, IOnPostgres;
