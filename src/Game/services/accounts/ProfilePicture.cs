using RealmReels.Engine.UI;

namespace RealmReels.Game.Services;

/// <summary>Turns the bytes of a downloaded picture into pixels; the desktop decodes with its picture library. Called off the frame thread.</summary>
public interface IPictureDecoder
{
    /// <summary>The picture's pixels, scaled down to at most <paramref name="maxSide"/> on its longer side; null when the bytes are no picture.</summary>
    PicturePixels? Decode(ReadOnlySpan<byte> bytes, int maxSide);
}

/// <summary>The outcome of a picture download: the pixels, else why not (a short note for the log).</summary>
public sealed record PictureResult(PicturePixels? Pixels, string? Error)
{
    public static PictureResult Failed(string error) => new(null, error);
}

/// <summary>
/// Downloads and decodes a profile picture off the frame thread: https (or http to this machine)
/// only, no redirects to elsewhere than https, at most <see cref="MaxBytes"/>, an image content type
/// (PNG, JPEG, GIF or WebP) whose first bytes match it, within <see cref="Timeout"/>, decoded to at
/// most <see cref="MaxSide"/> pixels a side.
/// </summary>
public static class ProfilePicture
{
    public const int MaxBytes = 1024 * 1024;
    public const int MaxSide = 256;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private static readonly string[] Types = ["image/png", "image/jpeg", "image/jpg", "image/gif", "image/webp"];

    /// <summary>Downloads and decodes the picture; never throws for a failure of either.</summary>
    public static async Task<PictureResult> LoadAsync(Uri address, IPictureDecoder decoder, HttpMessageHandler? handler, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(decoder);
        if (!IsAllowed(address))
        {
            return PictureResult.Failed("the address is not https");
        }
        using var client = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 })
            : new HttpClient(handler, disposeHandler: false);
        client.Timeout = Timeout;
        try
        {
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return PictureResult.Failed("status " + (int)response.StatusCode);
            }
            if (response.RequestMessage?.RequestUri is { } final && !IsAllowed(final))
            {
                return PictureResult.Failed("redirected away from https");
            }
            var type = response.Content.Headers.ContentType?.MediaType?.ToLowerInvariant();
            if (type is null || Array.IndexOf(Types, type) < 0)
            {
                return PictureResult.Failed("not a picture (" + (type ?? "no type") + ")");
            }
            if (response.Content.Headers.ContentLength > MaxBytes)
            {
                return PictureResult.Failed("larger than " + MaxBytes + " bytes");
            }
            await using var stream = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            var buffer = new byte[MaxBytes + 1];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(length), cancellation).ConfigureAwait(false)) > 0)
            {
                length += read;
            }
            if (length > MaxBytes)
            {
                return PictureResult.Failed("larger than " + MaxBytes + " bytes");
            }
            var bytes = buffer.AsSpan(0, length);
            if (!Matches(type, bytes))
            {
                return PictureResult.Failed("the bytes are not a " + type);
            }
            var pixels = decoder.Decode(bytes, MaxSide);
            return pixels is { IsWhole: true } ? new PictureResult(pixels, null) : PictureResult.Failed("the picture could not be decoded");
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return PictureResult.Failed("no answer in time");
        }
        catch (HttpRequestException e)
        {
            return PictureResult.Failed(e.HttpRequestError.ToString());
        }
        catch (IOException e)
        {
            return PictureResult.Failed(e.GetType().Name);
        }
    }

    /// <summary>https anywhere, or http to this machine.</summary>
    public static bool IsAllowed(Uri address) =>
        address.IsAbsoluteUri && address.UserInfo.Length == 0
        && (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback));

    /// <summary>True when the first bytes are those of the content type.</summary>
    public static bool Matches(string type, ReadOnlySpan<byte> bytes) => type switch
    {
        "image/png" => bytes.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]),
        "image/jpeg" or "image/jpg" => bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]),
        "image/gif" => bytes.StartsWith("GIF87a"u8) || bytes.StartsWith("GIF89a"u8),
        "image/webp" => bytes.Length >= 12 && bytes.StartsWith("RIFF"u8) && bytes[8..12].SequenceEqual("WEBP"u8),
        _ => false,
    };
}
