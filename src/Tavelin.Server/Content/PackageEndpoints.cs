/*
 * Serves package files by name: PackageProvider looks the name up, and the result becomes a 404, a
 * 503 with a retry hint, or the file itself.
 */
namespace Tavelin.Server.Content;

internal static class PackageEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapMethods(PackageNames.DownloadPrefix + "{name}", ["GET", "HEAD"], async (string name, HttpContext context, PackageProvider packages) =>
        {
            var lookup = await packages.GetAsync(name, context.RequestAborted);
            if (lookup.Unknown)
                return Results.NotFound();
            // Unknown names also have a null FilePath, so they must be handled before this test.
            if (lookup.FilePath is null)
            {
                context.Response.Headers.RetryAfter = "60";
                return Results.Text("内容包暂时无法提供，请稍后再试。", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            // Range processing lets a client resume an interrupted download.
            return Results.File(lookup.FilePath, "application/octet-stream", name, enableRangeProcessing: true);
        });
    }
}
