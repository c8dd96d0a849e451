using Newtonsoft.Json.Linq;

namespace Deepcast.Server;

/// <summary>The one error body every rejected request gets: <c>{"success": false, "error": "..."}</c>.</summary>
public static class ErrorBody
{
    /// <summary>Writes the status and the error body, plain JSON.</summary>
    public static Task WriteAsync(HttpContext context, int statusCode, string error)
    {
        context.Response.StatusCode = statusCode;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(Text(error));
    }

    /// <summary>The error body's JSON text.</summary>
    public static string Text(string error) =>
        new JObject { ["success"] = false, ["error"] = error }.ToString(Newtonsoft.Json.Formatting.None);
}
