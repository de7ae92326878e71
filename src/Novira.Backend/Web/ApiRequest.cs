using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Novira.Backend.Web;

/// <summary>The form fields of one API request, read once, with the avatar file already in memory.</summary>
internal sealed class ApiRequest
{
    private readonly IFormCollection _form;

    private ApiRequest(IFormCollection form, byte[]? avatar, string source)
    {
        _form = form;
        Avatar = avatar;
        Source = source;
    }

    /// <summary>The address the request came from, as text ("" when unknown).</summary>
    public string Source { get; }

    /// <summary>The bytes of the "avatar" file part, or null when the form has none.</summary>
    public byte[]? Avatar { get; }

    public static async Task<ApiRequest> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        var source = request.HttpContext.Connection.RemoteIpAddress is { } address
            ? (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString()
            : "";
        if (!request.HasFormContentType) return new ApiRequest(FormCollection.Empty, null, source);
        var form = await request.ReadFormAsync(cancellationToken);
        var file = form.Files.GetFile("avatar");
        if (file is null) return new ApiRequest(form, null, source);
        using var buffer = new MemoryStream();
        await file.CopyToAsync(buffer, cancellationToken);
        return new ApiRequest(form, buffer.ToArray(), source);
    }

    /// <summary>The field's text, or null when the field is missing or sent more than once.</summary>
    public string? Text(string name) => _form.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;

    public int? Int(string name) =>
        int.TryParse(Text(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;

    /// <summary>"True" or "False" as the client sends them, in any letter case.</summary>
    public bool? Bool(string name) => bool.TryParse(Text(name), out var value) ? value : null;
}
