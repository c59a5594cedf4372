using System.Text;
using BenchmarkDotNet.Attributes;
using HomeShop.App;
using HomeShop.App.Net;
using HomeShop.Engine.Platform;

namespace HomeShop.Bench.App;

/// <summary>
/// What the frame loop does on the frame a failure answer completes, for the largest answer the
/// request frame accepts (a failure text filling <see cref="HttpApiBase.MaxAnswerBytes"/>): decode
/// the body, read the envelope and the failure as the frame does, read the failure again as a
/// screen does, and cut it for the toast. Anything larger fails before it reaches the frame loop.
/// </summary>
[MemoryDiagnoser]
public class LargestFailureAnswer
{
    private byte[] _body;

    [GlobalSetup]
    public void Setup()
    {
        const string head = "{\"code\":0,\"msg\":\"fail\",\"data\":\"", tail = "\"}";
        var room = (int)HttpApiBase.MaxAnswerBytes - Encoding.UTF8.GetByteCount(head + tail);
        _body = Encoding.UTF8.GetBytes(head + new string('错', room / 3) + tail);
        Complete();
    }

    [Benchmark]
    public int Complete()
    {
        var text = Encoding.UTF8.GetString(_body);
        Json.TryParse<JsonResponesBase>(text, out var envelope, out _);
        Json.TryParse<ErrorRespones>(text, out var frame, out _);
        Json.TryParse<ErrorRespones>(text, out var screen, out _);
        return envelope.code + frame.data.Length + UIToast.Shorten(screen.data).Length;
    }
}
