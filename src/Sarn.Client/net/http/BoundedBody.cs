namespace Sarn.Net;

/// <summary>Reads an HTTP answer's body up to a size limit; past it reading stops and the answer fails.</summary>
public static class BoundedBody
{
    /// <summary>The longest server metadata answer read.</summary>
    public const int MaxMetadataBytes = 1 << 20;

    /// <summary>The largest picture downloaded.</summary>
    public const int MaxPictureBytes = 4 << 20;

    /// <summary>The body's bytes; <see cref="InvalidDataException"/> when it is (or says it is) over <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> ReadAsync(HttpContent content, int maxBytes, Action<float>? progress, CancellationToken token)
    {
        var total = content.Headers.ContentLength;
        if (total > maxBytes) throw TooLarge(maxBytes);
        await using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, read);
            if (progress is not null && total is > 0) progress((float)Math.Min(1.0, buffer.Length / (double)total.Value));
        }
        return buffer.ToArray();
    }

    private static InvalidDataException TooLarge(int maxBytes) => new($"The answer is over {maxBytes} bytes.");
}
