using System.Text;
using BenchmarkDotNet.Attributes;
using HomeShop.App.Net;
using HomeShop.Engine.Platform;

namespace HomeShop.Bench.App;

/// <summary>
/// Reading a large category answer: 1,000 goods from "/home/typegoods", as the home page reads
/// it, with the envelope check the request frame makes first.
/// </summary>
[MemoryDiagnoser]
public class JsonParseBenchmarks
{
    private string _answer;

    [Params(1000)]
    public int Goods;

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("{\"code\":1,\"msg\":\"success\",\"time\":\"1700000000\",\"data\":{\"id\":21,\"data1\":[");
        for (int i = 0; i < Goods; i++)
        {
            if (i > 0) text.Append(',');
            text.Append("{\"id\":").Append(1000 + i)
                .Append(",\"name\":\"北欧布艺沙发 ").Append(i).Append("号\"")
                .Append(",\"face_img\":\"/uploads/goods/").Append(1000 + i).Append(".png\"")
                .Append(",\"money\":").Append(129900 + i)
                .Append(",\"category_id\":\"2\",\"category_two_id\":\"21\",\"is_collect\":\"").Append(i % 2 + 1).Append("\"}");
        }
        text.Append("]}}");
        _answer = text.ToString();
        // Build the type metadata once, as the running app has after its first answer.
        Json.Parse<HttpPostHomeTypegoods.AccepHomeTypegoods>(_answer);
    }

    [Benchmark(Baseline = true)]
    public int Envelope() => Json.Parse<JsonResponesBase>(_answer).code;

    [Benchmark]
    public int CategoryAnswer() => Json.Parse<HttpPostHomeTypegoods.AccepHomeTypegoods>(_answer).data.data1.Count;

    [Benchmark]
    public int EnvelopeThenCategoryAnswer()
    {
        var envelope = Json.Parse<JsonResponesBase>(_answer);
        return envelope.IsSuccess ? Json.Parse<HttpPostHomeTypegoods.AccepHomeTypegoods>(_answer).data.data1.Count : 0;
    }
}
