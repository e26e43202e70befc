/*
 * Holds one answer as plain data, which LoopbackHttpServer turns into a status line, headers and
 * body. The factory methods pick the content type and pass through one constructor.
 */
using System.Text;

namespace GameHost.LocalServices.Http;

/// What a handler answers: a status, a content type and a body.
public sealed class HttpServerResponse
{
    /// <summary>
    /// The body array is kept, not copied, so changing it later changes this response too.
    /// </summary>
    public HttpServerResponse(int statusCode, byte[] body, string contentType = "application/octet-stream", string? location = null)
    {
        StatusCode = statusCode;
        Body = body;
        ContentType = contentType;
        Location = location;
    }

    public int StatusCode { get; }
    public byte[] Body { get; }
    public string ContentType { get; }

    /// Sent as the Location header when set (redirects).
    public string? Location { get; }

    public static HttpServerResponse Bytes(byte[] body, string contentType = "application/octet-stream") =>
        new(200, body, contentType);

    /// <summary>
    /// The bytes are not checked, so a caller can send a body that is not valid MessagePack.
    /// </summary>
    public static HttpServerResponse MessagePack(byte[] body) => new(200, body, "application/x-msgpack");

    public static HttpServerResponse Text(int statusCode, string text) =>
        new(statusCode, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    /// <summary>
    /// The reason phrase doubles as the body: 404 sends "Not Found" as text.
    /// </summary>
    public static HttpServerResponse Status(int statusCode) => Text(statusCode, ReasonPhrase(statusCode));

    /// <summary>
    /// Also used for the status line. Codes not listed, such as 418, give "Status", so that a fault
    /// may use any number.
    /// </summary>
    public static string ReasonPhrase(int statusCode) => statusCode switch
    {
        100 => "Continue",
        200 => "OK",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        411 => "Length Required",
        413 => "Content Too Large",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        501 => "Not Implemented",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "Status",
    };
}
