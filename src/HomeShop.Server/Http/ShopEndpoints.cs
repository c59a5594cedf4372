using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace HomeShop.Server.Http;

/// <summary>
/// How an area maps its endpoints: <see cref="MapArea"/> makes the area's route group with the
/// answer filter, <see cref="RequireLogin"/> adds the login filter, and each endpoint is a
/// <c>MapPost</c> of a named handler whose first parameter is the <see cref="ShopRequest"/>.
/// </summary>
public static class ShopEndpoints
{
    /// <summary>
    /// The route group of one area. Its prefix is empty: the app's paths do not follow the areas
    /// ("/user/edit" is the profile's, "/user/address" the address book's), so each endpoint names
    /// its whole path, as the app calls it.
    /// </summary>
    public static RouteGroupBuilder MapArea(this IEndpointRouteBuilder routes) =>
        routes.MapGroup("").AddEndpointFilter<AnswerFilter>();

    /// <summary>Every endpoint of the group needs a logged-in caller.</summary>
    public static RouteGroupBuilder RequireLogin(this RouteGroupBuilder group) => group.AddEndpointFilter<LoginFilter>();

    /// <summary>The body is the raw JSON the handler parses (<see cref="ShopRequest.Body"/>), not a form.</summary>
    public static RouteHandlerBuilder AcceptsJson(this RouteHandlerBuilder endpoint) =>
        endpoint.WithMetadata(new RequestBody(BodyKind.Json, ShopRequest.FormBodyLimit));

    /// <summary>
    /// A multipart upload of up to <paramref name="bytes"/>, left unread for the handler
    /// (<see cref="UploadForm"/>), which admits it before a byte of its body is read.
    /// </summary>
    public static RouteHandlerBuilder AcceptsUpload(this RouteHandlerBuilder endpoint, long bytes) =>
        endpoint.WithMetadata(new RequestBody(BodyKind.Upload, bytes));

    internal static ShopRequest RequestOf(EndpointFilterInvocationContext invocation) =>
        invocation.Arguments.OfType<ShopRequest>().FirstOrDefault()
        ?? throw new InvalidOperationException($"The handler of {invocation.HttpContext.Request.Path} takes no ShopRequest.");
}
