/*
 * Checks the content type, reads the form and reports expected failures as a Result instead of an
 * exception. Callers test Error first and, when it is set, send it back with Status.
 */
using Microsoft.AspNetCore.Http;

namespace Town.Server.Api;

/// <summary>Reads a URL-encoded form body, turning every way it can be wrong into a 4xx and a short reason.</summary>
internal static class FormReader
{
    /// <summary>
    /// Error is null exactly when the form was read; on a failure Fields is an empty collection,
    /// not null.
    /// </summary>
    public sealed record Result(IFormCollection Fields, int Status, string? Error);

    public static async Task<Result> ReadAsync(HttpContext context)
    {
        var request = context.Request;
        // Only the part before ";" is compared, so a charset parameter is fine. Multipart forms
        // pass HasFormContentType but get the 415 here.
        if (!request.HasFormContentType || !string.Equals(request.ContentType?.Split(';')[0].Trim(),
                "application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return new Result(FormCollection.Empty, StatusCodes.Status415UnsupportedMediaType, "a URL-encoded form is expected");
        try
        {
            var form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            return new Result(form, StatusCodes.Status200OK, null);
        }
        catch (BadHttpRequestException e)
        {
            // This catch must stay ahead of the IOException one: BadHttpRequestException derives
            // from IOException and would otherwise lose its own status, such as 413.
            return new Result(FormCollection.Empty, e.StatusCode, e.StatusCode == 413 ? "request body too large" : "malformed request");
        }
        catch (InvalidDataException)
        {
            return new Result(FormCollection.Empty, StatusCodes.Status400BadRequest, "malformed form");
        }
        catch (IOException)
        {
            return new Result(FormCollection.Empty, StatusCodes.Status400BadRequest, "malformed form");
        }
    }
}
