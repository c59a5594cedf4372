/*
 * Runs the shop owner's command line: it parses the arguments, opens and migrates the database,
 * then hands over to one method per command. RunAsync is the way in, and Handles tells beforehand
 * whether the arguments are meant for it. CommandLine.Parse settles the database and picture
 * locations before anything is opened. Usage mistakes travel as ArgumentException, from the parser
 * or from a command, and end as a message, the usage text and exit code 2. Refused work writes its
 * reasons to the error writer and returns 1.
 */
using System.Globalization;
using HomeShop.Server.Catalogue.Exchange;
using HomeShop.Server.Catalogue.Pictures;
using HomeShop.Server.Data;
using HomeShop.Server.Hosting;
using HomeShop.Server.Security;
using HomeShop.Server.Shopping;
using HomeShop.Server.Stores;

namespace HomeShop.Server.Operations;

/// <summary>
/// The shop owner's commands, run by the server's own executable instead of a server:
///   catalogue import FILE [--images DIR] [--db …] [--pictures DIR]
///   catalogue export FILE [--images DIR] [--db …] [--pictures DIR]
///   orders list [--status 1-4|未支付|已支付|支付过期|已完成] [--since DATE] [--limit N] [--db …]
///   orders complete ORDER_SN… [--db …]
/// The database and the picture folder are found as the server finds them (--db, --pictures,
/// --settings, the environment, homeshop.json: Hosting/StandaloneSettings.cs); the commands work
/// beside running servers, which pick the changes up.
/// </summary>
public static class ShopCommands
{
    private const string Usage = """
        用法：
          HomeShop.Server catalogue import 文件 [--images 图片文件夹] [--db 数据库] [--pictures 图片目录]
          HomeShop.Server catalogue export 文件 [--images 图片文件夹] [--db 数据库] [--pictures 图片目录]
          HomeShop.Server orders list [--status 1-4|未支付|已支付|支付过期|已完成] [--since 日期] [--limit 条数] [--db 数据库]
          HomeShop.Server orders complete 订单号… [--db 数据库]
        图片文件夹默认为目录文件所在的文件夹。数据库和图片目录也可来自 --settings 文件、homeshop.json 或环境变量（HOMESHOP_DB 等），与服务器相同。
        """;

    /// <summary>
    /// Checked before the database is opened. The switch in RunAsync sends whatever is not named
    /// there to CompleteOrdersAsync, so a pair added here needs an arm of its own there.
    /// </summary>
    private static readonly (string Area, string Verb)[] Known = [("catalogue", "import"), ("catalogue", "export"), ("orders", "list"), ("orders", "complete")];

    /// <summary>
    /// Looks at the first word only. "orders" alone therefore counts as handled, and RunAsync then
    /// answers it with the usage text and exit code 2; an empty command line gives false.
    /// </summary>
    public static bool Handles(string[] args) => args.Length > 0 && args[0] is "catalogue" or "orders";

    /// <summary>Runs a command; the exit code is 0 on success, 1 when the work was refused, 2 for a wrong command line.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter? output = null, TextWriter? errors = null, TimeProvider? clock = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        clock ??= TimeProvider.System;
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args);
        }
        catch (ArgumentException wrong)
        {
            await errors.WriteLineAsync(wrong.Message);
            await errors.WriteLineAsync(Usage);
            return 2;
        }

        if (!Known.Contains((line.Area, line.Verb))) return await WrongAsync(errors, $"未知命令：{line.Area} {line.Verb}");
        // Only an import may make a new shop; any other command on a file that is not there has a mistyped --db.
        if (line.Verb != "import" && !Database.IsPostgres(line.Database) && !File.Exists(line.Database))
        {
            await errors.WriteLineAsync($"数据库文件不存在：{Path.GetFullPath(line.Database)}（用 --db 指定，或设置 HOMESHOP_DB）");
            return 1;
        }

        await using var database = Database.Open(line.Database);
        // Runs for every command, listing and exporting included, so the stores below meet the
        // current schema.
        Schema.Migrate(database);
        try
        {
            return (line.Area, line.Verb) switch
            {
                ("catalogue", "import") => await ImportAsync(line, database, output, errors, clock),
                ("catalogue", "export") => await ExportAsync(line, database, output, clock),
                ("orders", "list") => await ListOrdersAsync(line, database, output, clock),
                _ => await CompleteOrdersAsync(line, database, output, errors, clock),
            };
        }
        catch (ArgumentException wrong)
        {
            // Single, None, StatusOf and SinceOf throw while a command is already running, so
            // their complaints are caught here and not by the handler around Parse.
            return await WrongAsync(errors, wrong.Message);
        }
    }

    private static async Task<int> WrongAsync(TextWriter errors, string message)
    {
        await errors.WriteLineAsync(message);
        await errors.WriteLineAsync(Usage);
        return 2;
    }

    private static async Task<int> ImportAsync(CommandLine line, Database database, TextWriter output, TextWriter errors, TimeProvider clock)
    {
        var file = line.Single("目录文件");
        // The full path is taken first because a bare file name has no directory part:
        // GetDirectoryName alone would give an empty string. With it, a file named list in
        // /data/shop yields /data/shop.
        var images = line.Option("--images") ?? Path.GetDirectoryName(Path.GetFullPath(file))!;
        CatalogueFile catalogue;
        try
        {
            // The file is read to the end of its checks before ApplyAsync is reached, so a faulty
            // one stops here with its faults listed and no import begun.
            catalogue = await CatalogueFileReader.ReadAsync(file, images, new ShopLimits());
        }
        catch (CatalogueFileException refused)
        {
            foreach (var fault in refused.Faults) await errors.WriteLineAsync(fault.ToString());
            await errors.WriteLineAsync($"目录文件有{refused.Faults.Count}处错误，数据库未作任何改动。");
            return 1;
        }
        var pictures = PictureStores.For(database, line.Pictures, clock);
        var done = await CatalogueImport.ApplyAsync(database, pictures, catalogue, images, clock);
        await output.WriteLineAsync(
            $"已导入 {done.Categories} 个分类、{done.Goods} 件商品、{done.Codes} 个优惠码，新存图片 {done.PicturesStored} 张，" +
            $"下架 {done.Removed} 件商品，用时 {done.Took.TotalSeconds:F1} 秒（{database.Description}，图片：{pictures.Description}）。运行中的服务器一秒内启用新目录。");
        return 0;
    }

    private static async Task<int> ExportAsync(CommandLine line, Database database, TextWriter output, TimeProvider clock)
    {
        var file = line.Single("目录文件");
        var images = line.Option("--images") ?? Path.GetDirectoryName(Path.GetFullPath(file))!;
        var pictures = PictureStores.For(database, line.Pictures, clock);
        var (goods, written) = await CatalogueExport.WriteAsync(database, pictures, file, images);
        await output.WriteLineAsync($"已导出 {goods} 件商品到 {file}，图片 {written} 张在 {Path.GetFullPath(images)}。");
        return 0;
    }

    private static async Task<int> ListOrdersAsync(CommandLine line, Database database, TextWriter output, TimeProvider clock)
    {
        // A stray word, as in "orders list 2", is refused; otherwise the list would come out
        // unfiltered and look like the answer.
        line.None();
        int? status = line.Option("--status") is { } s ? StatusOf(s) : null;
        DateTimeOffset? since = line.Option("--since") is { } d ? SinceOf(d) : null;
        // Left out, the limit is 1000. "0", "-5", "abc" and a number too large for an int fail
        // alike, with exit code 2.
        var limit = line.Option("--limit") is { } l ? (int.TryParse(l, out var n) && n > 0 ? n : throw new ArgumentException("--limit 须为正整数")) : 1000;
        var orders = await new ShopOrderStore(database, clock).ListAsync(status, since, limit);
        await output.WriteLineAsync("订单号\t下单时间\t状态\t实付（元）\t件数\t商品\t收货人\t城市");
        // Eight tab-separated values in the order of the heading above. The creation time is
        // stored as Unix seconds and shown in this machine's time zone; a status without a name is
        // printed as its number.
        foreach (var o in orders)
            await output.WriteLineAsync(string.Join('\t', o.OrderSn,
                DateTimeOffset.FromUnixTimeSeconds(o.CreatedAt).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                ShopOrderStore.StatusNames.GetValueOrDefault(o.Status, o.Status.ToString(CultureInfo.InvariantCulture)),
                Money.YuanExact(o.Money), o.Pieces, o.FirstGoods, o.Consignee, o.City));
        // A list as long as the limit may have been cut, so the hint is added then, even when
        // there are exactly that many orders.
        await output.WriteLineAsync($"共 {orders.Count} 个订单{(orders.Count == limit ? $"（只列出最新的 {limit} 个，可用 --limit 调整）" : "")}。");
        return 0;
    }

    private static async Task<int> CompleteOrdersAsync(CommandLine line, Database database, TextWriter output, TextWriter errors, TimeProvider clock)
    {
        if (line.Arguments.Count == 0) throw new ArgumentException("请给出要完成的订单号");
        var actor = Actor();
        var orders = new ShopOrderStore(database, clock);
        var refused = 0;
        // Distinct keeps an order number typed twice from being tried twice. A refusal does not
        // stop the loop: with A refused and B completed, both are reported and the exit code is 1.
        foreach (var sn in line.Arguments.Distinct())
        {
            var done = await orders.CompleteAsync(sn, actor);
            if (done.Refusal == null) await output.WriteLineAsync($"{sn}：已完成（操作人 {actor}）");
            else
            {
                refused++;
                await errors.WriteLineAsync($"{sn}：{done.Refusal}");
            }
        }
        return refused == 0 ? 0 : 1;
    }

    /// <summary>Who runs the command, as the operating system knows them (and who used sudo to do it).</summary>
    public static string Actor()
    {
        // Under sudo the user name is that of the account switched to, so SUDO_USER is added to
        // keep the person visible, as in root@shop（sudo：operator）. An empty variable counts as
        // absent.
        var who = $"{Environment.UserName}@{Environment.MachineName}";
        return Environment.GetEnvironmentVariable("SUDO_USER") is { Length: > 0 } sudo ? $"{who}（sudo：{sudo}）" : who;
    }

    /// <summary>
    /// Tries the number first, then the exact name, so "2" and "已支付" select the same status. A
    /// number that is not a known status, such as 9, falls through to the exception.
    /// </summary>
    private static int StatusOf(string text)
    {
        if (int.TryParse(text, out var n) && ShopOrderStore.StatusNames.ContainsKey(n)) return n;
        foreach (var (value, name) in ShopOrderStore.StatusNames)
            if (name == text) return value;
        throw new ArgumentException($"未知订单状态：{text}（可用 1 未支付、2 已支付、3 支付过期、4 已完成）");
    }

    /// <summary>A date or a date and time, in this machine's time zone unless it names one.</summary>
    private static DateTimeOffset SinceOf(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var at)
            ? at
            : throw new ArgumentException($"无法识别的日期：{text}（如 2026-01-02 或 2026-01-02T08:00）");

    /// <summary>
    /// The parsed command line. Database and Pictures are the resolved settings, not the raw flags,
    /// so commands should read them here and not through Option.
    /// </summary>
    private sealed class CommandLine
    {
        public required string Area { get; init; }
        public required string Verb { get; init; }
        public required string Database { get; init; }
        public required string? Pictures { get; init; }
        public required List<string> Arguments { get; init; }
        public required Dictionary<string, string> Options { get; init; }

        /// <summary>
        /// Hides the outer Known, which lists commands. Each option here takes a value, and the
        /// list is shared by all commands; a flag without a value would need its own branch in
        /// Parse.
        /// </summary>
        private static readonly string[] Known = ["--db", "--pictures", "--settings", "--images", "--status", "--since", "--limit"];

        /// <summary>
        /// Splits the words after area and verb into arguments and options. "catalogue import list
        /// --images pics" gives Arguments [list] and Options {--images: pics}; the two kinds may be
        /// mixed in any order.
        /// </summary>
        public static CommandLine Parse(string[] args)
        {
            if (args.Length < 2) throw new ArgumentException("缺少命令");
            var arguments = new List<string>();
            var options = new Dictionary<string, string>();
            for (var i = 2; i < args.Length; i++)
            {
                if (!args[i].StartsWith("--", StringComparison.Ordinal)) { arguments.Add(args[i]); continue; }
                if (!Known.Contains(args[i])) throw new ArgumentException($"未知选项：{args[i]}");
                if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} 需要一个值");
                // The increment makes the loop skip the value, which is taken as it stands even if
                // it starts with dashes. An option given twice keeps its last value.
                options[args[i]] = args[++i];
            }
            // The database and the pictures come from where the server takes them: the flags, the
            // environment (HOMESHOP_DB, HOMESHOP_…) and the settings file, in the server's order.
            var settings = StandaloneSettings.Read(options.Where(o => o.Key is "--db" or "--pictures" or "--settings")
                .SelectMany(o => new[] { o.Key, o.Value }).ToArray()).Server;
            return new CommandLine
            {
                Area = args[0], Verb = args[1], Database = settings.DatabasePath, Pictures = settings.PictureFolder, Arguments = arguments, Options = options,
            };
        }

        /// <summary>
        /// Null when the option was not given, which callers use to apply their defaults.
        /// </summary>
        public string? Option(string name) => Options.GetValueOrDefault(name);

        /// <summary>
        /// None and several are both refused; what is the noun put into the message.
        /// </summary>
        public string Single(string what) => Arguments.Count == 1 ? Arguments[0] : throw new ArgumentException($"请给出一个{what}");

        public void None()
        {
            if (Arguments.Count > 0) throw new ArgumentException($"多余的参数：{string.Join(' ', Arguments)}");
        }
    }
}
