namespace HomeShop.App.Net;

/// <summary>The envelope every server answer carries: "success" in <see cref="msg"/> marks success.</summary>
public class JsonResponesBase
{
    public int code;
    public string msg;
    public string time;

    public const string SuccessMessage = "success";

    public bool IsSuccess => msg == SuccessMessage;
}

/// <summary>A failure answer: <see cref="data"/> holds the text the server gives for the failure.</summary>
public class ErrorRespones : JsonResponesBase
{
    public string data;
}
