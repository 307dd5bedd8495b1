using System.Net.Http.Headers;

namespace BubbleBay.Services;

/// <summary>A fetch that could not be completed, with a reason fit for one log line.</summary>
public sealed class FetchFailedException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads a whole document from a file or an http/https address, with a time-out and a size cap:
/// nothing is read past the cap, whatever a server claims.
/// </summary>
public static class BoundedFetch
{
    private static readonly Lazy<HttpClient> SharedClient = new(() =>
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("BubbleBay", "1.0"));
        return client;
    });

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string? text, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")) return false;
            uri = u;
            return true;
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The body at a web address; throws <see cref="FetchFailedException"/> on a time-out, an error status or a body over the cap.</summary>
    public static async Task<byte[]> GetAsync(Uri address, TimeSpan timeout, int maxBytes, HttpClient? client = null, CancellationToken cancel = default)
    {
        client ??= SharedClient.Value;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new FetchFailedException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is { } length && length > maxBytes)
                throw new FetchFailedException($"it is {length} bytes, over the cap of {maxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            return await ReadCapped(stream, maxBytes, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new FetchFailedException($"no answer within {timeout.TotalSeconds:0.#} s", e);
        }
        catch (HttpRequestException e)
        {
            throw new FetchFailedException(e.Message, e);
        }
        catch (Exception e) when (e is IOException or UriFormatException or InvalidOperationException or NotSupportedException
                                       or System.Security.Authentication.AuthenticationException)
        {
            // A connection reset in the middle of the body, a redirect to an address that is not http(s).
            throw new FetchFailedException($"{e.GetType().Name}: {e.Message}", e);
        }
    }

    /// <summary>A file's bytes, refused when it is over the cap.</summary>
    public static byte[] ReadFile(string path, int maxBytes)
    {
        try
        {
            return Engine.BoundedFile.ReadAll(path, maxBytes);
        }
        catch (InvalidDataException e)
        {
            throw new FetchFailedException($"it is over the cap of {maxBytes} bytes", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new FetchFailedException(e.Message, e);
        }
    }

    /// <summary>A UTF-8 text file (a byte-order mark skipped), refused when it is over the cap.</summary>
    public static string ReadText(string path, int maxBytes)
    {
        var bytes = ReadFile(path, maxBytes).AsSpan();
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static async Task<byte[]> ReadCapped(Stream stream, int maxBytes, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) throw new FetchFailedException($"it is over the cap of {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
