namespace HomeShop.App.Net;

/// <summary>The outcome of one request, handed to the caller's completion callback.</summary>
public class Result
{
    /// <summary>True only when the server declared success.</summary>
    public bool isSucceeded;
    /// <summary>Empty on success; otherwise the server's failure text or the transport's error description.</summary>
    public string error = string.Empty;

    public void Suceeded()
    {
        isSucceeded = true;
        error = string.Empty;
    }

    public void Failed(string error)
    {
        isSucceeded = false;
        this.error = error ?? string.Empty;
    }
}

public enum ResultType
{
    Text = 0,
    Bytes = 1,
}
