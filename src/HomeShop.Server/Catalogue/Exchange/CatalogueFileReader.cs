/*
 * Parses a catalogue file into plain records and refuses it as a whole if anything in it is wrong.
 * ReadAsync makes one Checker per file; its methods walk the JSON from the root down, note faults
 * in a shared list and return null for an element they refuse, so the walk goes on and later
 * faults are found too. Categories are read before goods, because goods are checked against the
 * ids collected there. Picture names are gathered during the walk, and the files behind them are
 * opened only afterwards. A null result therefore goes with a noted fault, and any fault makes
 * ReadAsync throw.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using HomeShop.Server.Accounts;
using HomeShop.Server.Http;
using HomeShop.Server.Security;
using SkiaSharp;

namespace HomeShop.Server.Catalogue.Exchange;

/// <summary>
/// Reads a catalogue file and checks all of it before anything is changed: the JSON's shape,
/// every id (unique, and every goods in a known sub-category), every amount (a positive whole
/// number of fen), every text, and every picture (present in the folder, within the limits
/// uploaded avatars are held to, and decodable to the last pixel). Every fault is reported with
/// its JSON path and a plain reason, not only the first.
/// </summary>
public static class CatalogueFileReader
{
    /// <summary>
    /// The text limits count UTF-16 units, as string.Length does, so an emoji usually takes two or
    /// more.
    /// </summary>
    public const int MaxName = 100;
    public const int MaxDescription = 2000;
    public const int MaxMaterialName = 50;
    public const int MaxCode = 32;
    public const int MaxPictureName = 200;
    /// <summary>10,000,000 yuan: beyond it a price is taken for a typing mistake.</summary>
    public const long MaxPrice = 1_000_000_000;
    /// <summary>
    /// The list can hold one entry more than this: the closing note that further faults are not
    /// listed.
    /// </summary>
    private const int MaxFaults = 200;

    /// <summary>
    /// Kept in lower case, because a name's extension is lowered before it is looked up here;
    /// "A.JPG" is accepted.
    /// </summary>
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg", ".webp"];

    /// <summary>The checked file, or a <see cref="CatalogueFileException"/> listing every fault.</summary>
    public static async Task<CatalogueFile> ReadAsync(string file, string pictureFolder, ShopLimits limits)
    {
        byte[] json;
        try
        {
            json = await File.ReadAllBytesAsync(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read is reported in the same form as a faulty one, so callers
            // have one exception to handle for both.
            throw new CatalogueFileException([new("$", $"无法读取目录文件 {file}：{e.Message}")]);
        }
        var checker = new Checker();
        CatalogueFile? read = null;
        try
        {
            // A valid file nests five deep (root, goods, item, materials, material), so 16 leaves
            // ample room; deeper nesting is a JsonException and is reported as invalid JSON. The
            // records built from the document hold no JsonElement, so they outlive its disposal.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            read = checker.Catalogue(document.RootElement);
        }
        catch (JsonException e)
        {
            // The parser counts lines and bytes from 0, the message from 1.
            checker.Fault("$", $"不是有效的JSON（第{e.LineNumber + 1}行第{e.BytePositionInLine + 1}个字节附近）");
        }
        // Runs even when the walk has found faults, so that picture faults appear in the same
        // report. It is skipped only when the JSON is invalid or the root is not an object.
        if (read != null) await checker.CheckPicturesAsync(Path.GetFullPath(pictureFolder), limits);
        if (checker.Faults.Count > 0 || read == null) throw new CatalogueFileException(checker.Faults);
        return read;
    }

    /// <summary>The picture file a name stands for; null when the name could leave the folder.</summary>
    public static string? PictureFile(string folder, string name)
    {
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        // The separator is part of the comparison, so with the folder /data/pics the name
        // "../pics-old/a.png" does not pass just because its full path begins with the same
        // letters.
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private sealed class Checker
    {
        private readonly List<CatalogueFault> _faults = new();
        // Each picture name, with the first place that names it (where its fault is reported).
        private readonly Dictionary<string, string> _pictures = new(StringComparer.Ordinal);

        public IReadOnlyList<CatalogueFault> Faults => _faults;

        /// <summary>
        /// Records one fault and lets the caller go on. Faults 1 to 200 are kept, the 201st is
        /// replaced by a note that there are more, and later ones are dropped because the count has
        /// then passed the limit.
        /// </summary>
        public void Fault(string path, string reason)
        {
            if (_faults.Count < MaxFaults) _faults.Add(new CatalogueFault(path, reason));
            else if (_faults.Count == MaxFaults) _faults.Add(new CatalogueFault("$", $"错误超过{MaxFaults}处，其余未列出"));
        }

        /// <summary>
        /// Builds the whole file from the root. With faults noted the result may lack the refused
        /// elements, and ReadAsync then throws instead of returning it.
        /// </summary>
        public CatalogueFile? Catalogue(JsonElement root)
        {
            var fields = Fields(root, "$", "version", "categories", "goods", "codes");
            if (fields == null) return null;
            // A file without a version is accepted; one that is given must be the number 1.
            if (fields.TryGetValue("version", out var version) && !(version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out var v) && v == 1))
                Fault("$.version", "不支持的格式版本（只支持 1）");

            var categories = new List<FileCategory>();
            // Holds the ids of both category levels with the place of each, so a sub-category
            // cannot reuse a top category's id. The set below holds accepted sub-categories only,
            // the ones goods may be placed in.
            var categoryAt = new Dictionary<int, string>();
            var subCategories = new HashSet<int>();
            foreach (var (element, path) in Items(fields, "categories", "$", required: true))
                if (Category(element, path, top: true, categoryAt, subCategories) is { } category) categories.Add(category);
            // Reported only when nothing else is wrong, because a refused category also leaves the
            // list empty and has its own fault already.
            if (fields.ContainsKey("categories") && categories.Count == 0 && _faults.Count == 0) Fault("$.categories", "至少需要一个分类");

            var goods = new List<FileGoods>();
            // Goods ids are counted apart from category ids, so goods 1 and category 1 can exist
            // together.
            var goodsAt = new Dictionary<int, string>();
            foreach (var (element, path) in Items(fields, "goods", "$", required: true))
                if (Goods(element, path, goodsAt, categoryAt, subCategories) is { } item) goods.Add(item);

            var codes = new List<FileCode>();
            // Codes that differ only in case, such as "sale" and "SALE", are duplicates.
            var codeAt = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (element, path) in Items(fields, "codes", "$", required: false))
                if (Code(element, path, codeAt) is { } code) codes.Add(code);
            return new CatalogueFile(categories, goods, codes);
        }

        /// <summary>
        /// Reads a category of either level. "children" is an allowed field only at the top, which
        /// stops the tree at two levels. An id is entered in the shared map as soon as it is read,
        /// even if the category is refused later for another reason.
        /// </summary>
        private FileCategory? Category(JsonElement element, string path, bool top, Dictionary<int, string> seen, HashSet<int> subs)
        {
            var fields = top ? Fields(element, path, "id", "name", "icon", "children") : Fields(element, path, "id", "name", "icon");
            if (fields == null) return null;
            var id = Id(fields, path, "分类", seen);
            var name = Text(fields, "name", path, "分类名称", MaxName, required: true);
            // A sub-category may leave its icon out and gets "", but an icon that is given must be
            // a valid picture name at both levels.
            var icon = fields.ContainsKey("icon") || top ? Picture(fields, "icon", path, required: top) : "";
            var children = new List<FileCategory>();
            if (top)
                foreach (var (child, childPath) in Items(fields, "children", path, required: false))
                    if (Category(child, childPath, top: false, seen, subs) is { } sub) children.Add(sub);
            // Tested only here, after every field and child has been read, so one bad field does
            // not hide faults in the others.
            if (id is not { } known || name == null || icon == null) return null;
            if (!top) subs.Add(known);
            return new FileCategory(known, name, icon, children);
        }

        private FileGoods? Goods(JsonElement element, string path, Dictionary<int, string> seen, Dictionary<int, string> categories, HashSet<int> subs)
        {
            var fields = Fields(element, path, "id", "category", "name", "description", "price", "face", "gallery", "materials", "hot");
            if (fields == null) return null;
            var id = Id(fields, path, "商品", seen);
            int? category = null;
            // The tests run from missing to malformed to unknown to wrong level, and the first
            // that fails gives the one fault for this field.
            if (!fields.TryGetValue("category", out var c)) Fault(path, "缺少字段 category（商品所在的二级分类编号）");
            else if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out var cid) || cid <= 0) Fault(path + ".category", "分类编号须为正整数");
            else if (!categories.ContainsKey(cid)) Fault(path + ".category", $"未知分类 {cid}：目录文件的 categories 中没有这个编号");
            else if (!subs.Contains(cid)) Fault(path + ".category", $"分类 {cid} 是一级分类，商品须放在二级分类下");
            else category = cid;
            var name = Text(fields, "name", path, "商品名称", MaxName, required: true);
            // A missing description becomes empty. A refused one does too, but its fault already
            // keeps the file from being returned.
            var description = Text(fields, "description", path, "商品描述", MaxDescription, required: false, lineBreaks: true) ?? "";
            var price = Fen(fields, "price", path, "价格", positive: true);
            var face = Picture(fields, "face", path, required: true);
            var gallery = new List<string>();
            foreach (var (picture, picturePath) in Items(fields, "gallery", path, required: false))
                if (PictureName(picture, picturePath) is { } named) gallery.Add(named);
            var materials = new List<FileMaterial>();
            // Material names have to be unique within one item only, and here case counts.
            var materialAt = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (material, materialPath) in Items(fields, "materials", path, required: false))
            {
                var m = Fields(material, materialPath, "name", "surcharge");
                // Fields has already noted the fault; the remaining materials are still checked.
                if (m == null) continue;
                var materialName = Text(m, "name", materialPath, "材质名称", MaxMaterialName, required: true);
                var surcharge = Fen(m, "surcharge", materialPath, "材质加价", positive: false);
                if (materialName != null && !materialAt.TryAdd(materialName, materialPath))
                    Fault(materialPath + ".name", $"材质“{materialName}”重复（{materialAt[materialName]} 已有）");
                else if (materialName != null && surcharge is { } s) materials.Add(new FileMaterial(materialName, s));
            }
            var hot = false;
            if (fields.TryGetValue("hot", out var h))
            {
                if (h.ValueKind is JsonValueKind.True or JsonValueKind.False) hot = h.GetBoolean();
                else Fault(path + ".hot", "须为 true 或 false");
            }
            // As with categories, the item is dropped only after all its fields have been checked.
            // Gallery and materials are not tested here, since their faults are already noted.
            if (id is not { } known || category is not { } sub || name == null || price is not { } fen || face == null) return null;
            return new FileGoods(known, sub, name, description, fen, face, gallery, materials, hot);
        }

        private FileCode? Code(JsonElement element, string path, Dictionary<string, string> seen)
        {
            var fields = Fields(element, path, "code", "discount", "expires");
            if (fields == null) return null;
            var code = Text(fields, "code", path, "优惠码", MaxCode, required: true);
            // The text arrives trimmed, so this finds white space inside the code. Setting it to
            // null skips the duplicate test while the discount is still checked.
            if (code != null && code.Any(char.IsWhiteSpace)) { Fault(path + ".code", "优惠码不能包含空格"); code = null; }
            if (code != null && !seen.TryAdd(code, path)) { Fault(path + ".code", $"优惠码 {code} 重复（{seen[code]} 已有，大小写视为相同）"); code = null; }
            var discount = Fen(fields, "discount", path, "优惠金额", positive: true);
            DateTimeOffset? expires = null;
            // Missing and null both mean that the code does not expire.
            if (fields.TryGetValue("expires", out var e) && e.ValueKind != JsonValueKind.Null)
            {
                // A time without an offset is taken as UTC. "2026-12-31T23:59:59+08:00" is
                // 15:59:59 UTC, while the same text without "+08:00" is eight hours later.
                if (e.ValueKind == JsonValueKind.String && DateTimeOffset.TryParse(e.GetString(), System.Globalization.CultureInfo.InvariantCulture,
                        System.Globalization.DateTimeStyles.AssumeUniversal, out var at))
                    expires = at;
                else
                {
                    Fault(path + ".expires", "须为日期时间（如 \"2026-12-31T23:59:59+08:00\"）或 null");
                    return null;
                }
            }
            if (code == null || discount is not { } fen) return null;
            return new FileCode(code, fen, expires);
        }

        /// <summary>The object's fields; refuses another kind, unknown keys and keys given twice.</summary>
        private Dictionary<string, JsonElement>? Fields(JsonElement element, string path, params string[] allowed)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                Fault(path, "须为对象 {…}");
                return null;
            }
            // Names are compared exactly, so "Name" is an unknown field. Unknown and repeated keys
            // are noted but do not stop the object from being read; of a repeated key the first
            // value is kept.
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                if (!allowed.Contains(property.Name)) Fault($"{path}.{property.Name}", $"未知字段（可用的字段：{string.Join("、", allowed)}）");
                else if (!fields.TryAdd(property.Name, property.Value)) Fault($"{path}.{property.Name}", "字段重复");
            }
            return fields;
        }

        /// <summary>
        /// Yields each element with its JSON path, such as "$.goods[3]" for the fourth item. It is
        /// an iterator, so its checks run, and its faults are noted, only when a caller loops over
        /// it.
        /// </summary>
        private IEnumerable<(JsonElement, string)> Items(Dictionary<string, JsonElement> fields, string key, string path, bool required)
        {
            if (!fields.TryGetValue(key, out var list))
            {
                // Reported at the parent's path, because a missing field has no place of its own.
                if (required) Fault(path, $"缺少字段 {key}");
                yield break;
            }
            // A null list is refused as well; an optional list has to be left out or be an array.
            if (list.ValueKind != JsonValueKind.Array)
            {
                Fault($"{path}.{key}", "须为数组 […]");
                yield break;
            }
            var i = 0;
            foreach (var item in list.EnumerateArray()) yield return (item, $"{path}.{key}[{i++}]");
        }

        private int? Id(Dictionary<string, JsonElement> fields, string path, string what, Dictionary<int, string> seen)
        {
            if (!fields.TryGetValue("id", out var e))
            {
                Fault(path, $"缺少字段 id（{what}编号）");
                return null;
            }
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // answers false for 1.5 and for values above 2,147,483,647.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var id) || id <= 0)
            {
                Fault(path + ".id", $"{what}编号须为正整数");
                return null;
            }
            // The first user of an id keeps it, and the message for a later one points to that
            // place.
            if (!seen.TryAdd(id, path))
            {
                Fault(path + ".id", $"{what}编号 {id} 重复（{seen[id]} 已用）");
                return null;
            }
            return id;
        }

        /// <summary>
        /// Returns the trimmed text, or null both when an optional field is missing and when the
        /// text is refused; only the second leaves a fault.
        /// </summary>
        private string? Text(Dictionary<string, JsonElement> fields, string key, string path, string label, int max, bool required, bool lineBreaks = false)
        {
            if (!fields.TryGetValue(key, out var e))
            {
                if (required) Fault(path, $"缺少字段 {key}（{label}）");
                return null;
            }
            var at = $"{path}.{key}";
            if (e.ValueKind != JsonValueKind.String) { Fault(at, $"{label}须为文字"); return null; }
            // Trimmed before the tests, so a name of spaces counts as empty and outer spaces do
            // not use up the limit.
            var text = e.GetString()!.Trim();
            if (required && text.Length == 0) { Fault(at, $"{label}不能为空"); return null; }
            if (text.Length > max) { Fault(at, $"{label}不能超过{max}个字符"); return null; }
            // With lineBreaks only \n is let through; a tab or \r inside the text is refused even
            // in a description.
            if (text.Any(ch => char.IsControl(ch) && !(lineBreaks && ch == '\n'))) { Fault(at, $"{label}包含控制字符"); return null; }
            if (TextRules.HasHiddenCharacters(text)) { Fault(at, $"{label}包含不可见字符或文字方向控制符"); return null; }
            return text;
        }

        /// <summary>An amount in fen: a whole number, positive (or, for a surcharge, at least 0), at most <see cref="MaxPrice"/>.</summary>
        private long? Fen(Dictionary<string, JsonElement> fields, string key, string path, string label, bool positive)
        {
            if (!fields.TryGetValue(key, out var e))
            {
                if (positive) Fault(path, $"缺少字段 {key}（{label}，单位：分）");
                // A missing surcharge means 0, while a missing price or discount is a fault.
                return positive ? null : 0;
            }
            var at = $"{path}.{key}";
            // Fractions such as 45.5 fail TryGetInt64. Zero passes for a surcharge only.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var fen) || fen < 0 || (positive && fen == 0))
            {
                Fault(at, $"{label}须为以分计的{(positive ? "正" : "非负")}整数（如 459900 即 4599.00 元）");
                return null;
            }
            // The limit is kept in fen and shown in yuan: 1,000,000,000 / 100 gives 10,000,000.
            if (fen > MaxPrice) { Fault(at, $"{label}不能超过{MaxPrice / 100:N0}元"); return null; }
            return fen;
        }

        /// <summary>
        /// Null means refused or missing though required, and "" means an optional picture that was
        /// left out, so callers test for null alone.
        /// </summary>
        private string? Picture(Dictionary<string, JsonElement> fields, string key, string path, bool required)
        {
            if (fields.TryGetValue(key, out var e)) return PictureName(e, $"{path}.{key}");
            if (required) Fault(path, $"缺少字段 {key}（图片）");
            return required ? null : "";
        }

        /// <summary>A picture's name inside the picture folder: a relative path that stays inside it.</summary>
        private string? PictureName(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.String) { Fault(at, "图片须为文字：图片文件夹中的相对路径，如 \"goods/12_face.jpg\""); return null; }
            var name = e.GetString()!;
            var segments = name.Split('/');
            // The first rule that fails gives the reason. An empty segment covers "a//b.png" as
            // well as a name that ends in a slash.
            string? reason =
                name.Length == 0 ? "图片路径不能为空"
                : name.Length > MaxPictureName ? $"图片路径不能超过{MaxPictureName}个字符"
                : name.Any(char.IsControl) || name.Contains('\\') || name.Contains(':') || TextRules.HasHiddenCharacters(name) ? "图片路径包含不允许的字符"
                : name.StartsWith('/') || segments.Any(s => s is "" or "." or "..") ? "图片路径须为图片文件夹中的相对路径，不能以 / 开头，也不能含 . 或 .. 段"
                : segments[0] == "avatars" ? "avatars/ 留给用户头像，目录图片请放在别的文件夹"
                : !PictureExtensions.Contains(Path.GetExtension(name).ToLowerInvariant()) ? "图片须为 .png、.jpg、.jpeg 或 .webp 文件"
                : null;
            if (reason != null) { Fault(at, reason); return null; }
            // TryAdd keeps the first place, so a picture named by several goods is opened once and
            // its fault is reported once.
            _pictures.TryAdd(name, at);
            return name;
        }

        /// <summary>Reads every named picture once, in parallel, as an uploaded avatar is judged, and decodes it whole.</summary>
        public async Task CheckPicturesAsync(string folder, ShopLimits limits)
        {
            // Several checks run at once and the fault list is a plain List, so they collect here
            // and are added after the loop.
            var found = new ConcurrentBag<CatalogueFault>();
            // Half the processors, but between 1 and 4: one or two processors give 1, six give 3
            // and sixteen give 4.
            await Parallel.ForEachAsync(_pictures, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) },
                async (picture, cancel) =>
                {
                    if (await PictureFault(folder, picture.Key, limits) is { } reason) found.Add(new CatalogueFault(picture.Value, reason));
                });
            // The checks finish in any order, so sorting by path makes the report the same on each
            // run. The comparison is by character, which puts "$.goods[10]" before "$.goods[2]".
            foreach (var fault in found.OrderBy(f => f.Path, StringComparer.Ordinal)) Fault(fault.Path, fault.Reason);
        }
    }

    /// <summary>
    /// Returns the first reason to refuse one picture, or null if it is good. The steps go from
    /// cheap to costly: path, existence, size, the avatar rules, the format and at last the full
    /// decoding.
    /// </summary>
    private static async Task<string?> PictureFault(string folder, string name, ShopLimits limits)
    {
        var file = PictureFile(folder, name);
        if (file == null) return "图片路径须在图片文件夹内";
        if (!File.Exists(file)) return $"找不到图片 {name}（图片文件夹 {folder} 中没有这个文件）";
        // The size is taken from the file system, so a file that is too large is refused without
        // being loaded.
        var length = new FileInfo(file).Length;
        if (length > AvatarImages.MaxUploadBytes) return $"图片 {name} 超过5MB";
        var bytes = await File.ReadAllBytesAsync(file);
        try
        {
            // Check refuses by throwing; its message becomes the reason here, and the other
            // pictures are still checked.
            AvatarImages.Check(bytes, limits);
        }
        catch (ShopException refused)
        {
            return $"图片 {name}：{refused.Message}";
        }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) return $"图片 {name} 无法识别";
        var extension = Path.GetExtension(name).ToLowerInvariant();
        // The names that get here have one of the four allowed extensions, so the default case
        // stands for .jpg and .jpeg.
        var expected = extension switch { ".png" => SKEncodedImageFormat.Png, ".webp" => SKEncodedImageFormat.Webp, _ => SKEncodedImageFormat.Jpeg };
        if (codec.EncodedFormat != expected) return $"图片 {name} 的内容是 {codec.EncodedFormat.ToString().ToUpperInvariant()}，与扩展名 {extension} 不符";
        // Decoding at full size takes four bytes a pixel, so a 2000 × 1500 picture needs about 12
        // MB while it is checked.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        // A file that is cut short can still have a good header and give some of its pixels; the
        // codec then answers something other than Success, and the picture is refused.
        return result == SKCodecResult.Success ? null : $"图片 {name} 已损坏或不完整，无法解码";
    }
}
