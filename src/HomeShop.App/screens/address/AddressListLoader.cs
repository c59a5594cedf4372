using HomeShop.App.Net;

namespace HomeShop.App;

/// <summary>
/// Loads the user's address list for one screen. Only the newest request's answer is delivered,
/// so two reloads in quick succession never fill a list twice; a failure is toasted with the
/// server's text, and an answer without a list delivers an empty one.
/// </summary>
public sealed class AddressListLoader
{
    private int _requests;

    /// <param name="failed">Called when the newest request failed (after its toast), so the screen can offer a retry.</param>
    public void Load(Action<List<UsersGetaddressr>> loaded, Action failed = null)
    {
        int ticket = ++_requests;
        var request = new HttpPostUsersGetaddressr();
        request.Send(HttpPostUsersGetaddressr.CreateForm(), (result, answer) =>
        {
            if (ticket != _requests) return;
            if (!result.isSucceeded)
            {
                AccountToast.Failure(request, result);
                failed?.Invoke();
                return;
            }
            loaded(answer?.data ?? new());
        });
    }
}
