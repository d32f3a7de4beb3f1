using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.Extensions.Options;

namespace Backend.Capacity;

/// <summary>
/// The framework's compression choice, with small answers sent as they are: a record, a write's echo
/// or /health is one or two network packets either way, and compressing each of them (a new encoder
/// per answer) was one of the largest costs of a busy backend, for no bytes that matter. An answer
/// whose length is not known in advance is judged as the framework judges it.
/// </summary>
public sealed class LargeBodiesCompressed(IServiceProvider services, IOptions<ResponseCompressionOptions> options) : IResponseCompressionProvider
{
    /// <summary>Answers shorter than this many bytes are not compressed.</summary>
    public const int FromBytes = 4096;

    readonly ResponseCompressionProvider _framework = new(services, options);

    public bool CheckRequestAcceptsCompression(HttpContext context) => _framework.CheckRequestAcceptsCompression(context);

    public ICompressionProvider? GetCompressionProvider(HttpContext context) => _framework.GetCompressionProvider(context);

    public bool ShouldCompressResponse(HttpContext context) =>
        context.Response.ContentLength is not < FromBytes && _framework.ShouldCompressResponse(context);
}
