using System.Collections;
using System.Globalization;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;

namespace Client.Net;

/// <summary>
/// Bounds on one request: a body past <see cref="MaxBytes"/> (announced or received) fails it at once, as do no
/// answer headers within <see cref="ConnectTimeout"/>, no body bytes for <see cref="SilenceTimeout"/> and a
/// request not done within <see cref="TotalTimeout"/>. Null: no bound. With <see cref="LengthRequired"/> an answer
/// that does not announce its length fails. Whatever the limits, an answer whose announced length is no number of
/// bytes ("-1") fails, as does (in the HTTP stack) a body that ends short of it.
/// </summary>
public sealed record HttpLimits(long? MaxBytes = null, TimeSpan? ConnectTimeout = null, TimeSpan? SilenceTimeout = null,
    TimeSpan? TotalTimeout = null, bool LengthRequired = false)
{
    public static readonly HttpLimits None = new();

    /// <summary>What a request given no limits of its own gets: a script's text, a picture, a sign-in answer.</summary>
    public static readonly HttpLimits Default = new(16L << 20, TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(60));
}

/// <summary>
/// One HTTP GET or POST whose body goes into memory or is streamed into a file, with the client's
/// certificate check on HTTPS. The transfer runs on the thread pool; frame tasks poll <see cref="IsDone"/>
/// (or yield <see cref="Wait"/>) and read the outcome on the main thread once it is done.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private static readonly Lazy<HttpClient> CLIENT = new(() => new HttpClient(HttpsCertificateHandler.CreateHandler())
    {
        // Bundle transfers can be long; a stalled one is the caller's to abort.
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private const int COPY_CHUNK = 81920;

    private readonly CancellationTokenSource mCancel = new();
    private readonly HttpLimits mLimits;
    private volatile bool mIsDone;
    private volatile bool mAborted;
    private string? mError;
    private int mResponseCode;
    private byte[]? mData;
    private long mBytesRead;

    private HttpRequest(string url, HttpMethod method, HttpContent? content, string? downloadPath, HttpLimits? limits)
    {
        Url = url;
        DownloadPath = downloadPath;
        mLimits = limits ?? HttpLimits.Default;
        if (mLimits.TotalTimeout is { } total)
            mCancel.CancelAfter(total);
        _ = RunAsync(method, content);
    }

    /// <summary>The client every request of the process shares; its handler validates server certificates.</summary>
    internal static HttpClient Client => CLIENT.Value;

    /// <summary>Starts a GET; with <paramref name="downloadPath"/> the body is streamed into that file.</summary>
    public static HttpRequest Get(string url, string? downloadPath = null, HttpLimits? limits = null)
        => new(url, HttpMethod.Get, null, downloadPath, limits);

    /// <summary>Starts a POST of <paramref name="content"/>; with <paramref name="downloadPath"/> the answer is streamed into that file.</summary>
    public static HttpRequest Post(string url, HttpContent content, string? downloadPath = null, HttpLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        return new(url, HttpMethod.Post, content, downloadPath, limits);
    }

    public string Url { get; }

    /// <summary>The file the body is written to, or null when it is kept in memory.</summary>
    public string? DownloadPath { get; }

    /// <summary>The request has ended: answered, failed or aborted. The other members are read after this.</summary>
    public bool IsDone => mIsDone;

    /// <summary>Done, and answered with a success status.</summary>
    public bool Succeeded => mIsDone && mError == null;

    /// <summary>No answer came: connection, certificate or transfer failure, or an abort.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with an error status.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error => mError;

    /// <summary>The status code of the answer; 0 when none came.</summary>
    public int ResponseCode => mResponseCode;

    /// <summary>The body kept in memory (also that of an error answer); null for file downloads and when none came.</summary>
    public byte[]? Data => mData;

    /// <summary>Body bytes received (kept in memory or written to the file), counted as they arrive.</summary>
    public long BytesRead => Interlocked.Read(ref mBytesRead);

    /// <summary>The in-memory body as UTF-8 text.</summary>
    public string? Text => mData == null ? null : Encoding.UTF8.GetString(mData);

    /// <summary>A frame-task wait: yields once per frame until the request is done.</summary>
    public IEnumerator Wait()
    {
        while (!mIsDone)
            yield return null;
    }

    /// <summary>Stops the transfer; a partly written file is removed.</summary>
    public void Abort()
    {
        mAborted = true;
        mCancel.Cancel();
    }

    public void Dispose()
    {
        Abort();
    }

    private async Task RunAsync(HttpMethod method, HttpContent? content)
    {
        try
        {
            using var request = new HttpRequestMessage(method, Url) { Content = content };
            HttpResponseMessage answer;
            using (var connect = Deadline(mLimits.ConnectTimeout))
            {
                try
                {
                    answer = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!mCancel.IsCancellationRequested)
                {
                    throw new HttpLimitException(string.Format(CultureInfo.InvariantCulture, "no answer within {0} s",
                        mLimits.ConnectTimeout!.Value.TotalSeconds));
                }
            }
            using HttpResponseMessage response = answer;
            mResponseCode = (int)response.StatusCode;
            long? announced = AnnouncedLength(response);
            if (announced > (mLimits.MaxBytes ?? long.MaxValue))
                throw TooLong(announced.Value);
            if (announced == null && mLimits.LengthRequired && response.IsSuccessStatusCode)
                throw new HttpLimitException("the answer does not announce its length");
            if (!response.IsSuccessStatusCode)
            {
                mData = await ReadToMemoryAsync(response).ConfigureAwait(false);
                IsHttpError = true;
                mError = "HTTP/" + response.Version + " " + mResponseCode + " " + response.ReasonPhrase;
                return;
            }

            if (DownloadPath == null)
                mData = await ReadToMemoryAsync(response).ConfigureAwait(false);
            else
                await DownloadToFileAsync(response).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            IsNetworkError = true;
            mError = e switch
            {
                HttpLimitException => e.Message,
                OperationCanceledException when !mAborted && mLimits.TotalTimeout is { } total => string.Format(CultureInfo.InvariantCulture,
                    "not done within {0} s", total.TotalSeconds),
                OperationCanceledException => "Request aborted",
                _ => Describe(e),
            };
        }
        finally
        {
            content?.Dispose();
            mIsDone = true;
        }
    }

    /// <summary>
    /// The length the answer announces, or null when it announces none; a value that is no number of bytes (negative,
    /// signed, not a number, given twice) fails the request instead of being read as "unknown".
    /// </summary>
    private static long? AnnouncedLength(HttpResponseMessage response)
    {
        if (!response.Content.Headers.NonValidated.TryGetValues("Content-Length", out HeaderStringValues values))
            return null;
        string[] given = [.. values];
        if (given.Length == 1 && long.TryParse(given[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            return length;
        throw new HttpLimitException(string.Format(CultureInfo.InvariantCulture, "the answer's length \"{0}\" is not a number of bytes",
            string.Join(", ", given)));
    }

    private async Task<byte[]> ReadToMemoryAsync(HttpResponseMessage response)
    {
        using var memory = new MemoryStream();
        await CopyBodyAsync(response, memory).ConfigureAwait(false);
        return memory.ToArray();
    }

    private async Task DownloadToFileAsync(HttpResponseMessage response)
    {
        try
        {
            await using var file = new FileStream(DownloadPath!, FileMode.Create, FileAccess.Write, FileShare.None);
            await CopyBodyAsync(response, file).ConfigureAwait(false);
        }
        catch (Exception)
        {
            TryDelete(DownloadPath!);
            throw;
        }
    }

    /// <summary>Copies the body chunk by chunk, stopping as soon as it passes the size bound or falls silent.</summary>
    private async Task CopyBodyAsync(HttpResponseMessage response, Stream target)
    {
        long limit = mLimits.MaxBytes ?? long.MaxValue;
        await using var body = await response.Content.ReadAsStreamAsync(mCancel.Token).ConfigureAwait(false);
        byte[] chunk = new byte[COPY_CHUNK];
        long total = 0;
        while (true)
        {
            int read;
            using (var silence = Deadline(mLimits.SilenceTimeout))
            {
                try
                {
                    read = await body.ReadAsync(chunk, silence.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!mCancel.IsCancellationRequested)
                {
                    throw new HttpLimitException(string.Format(CultureInfo.InvariantCulture, "no data for {0} s after {1} bytes",
                        mLimits.SilenceTimeout!.Value.TotalSeconds, total));
                }
            }
            if (read == 0)
                return;
            total += read;
            Interlocked.Exchange(ref mBytesRead, total);
            if (total > limit)
                throw TooLong(total);
            await target.WriteAsync(chunk.AsMemory(0, read), mCancel.Token).ConfigureAwait(false);
        }
    }

    /// <summary>The abort token, also cancelled after <paramref name="timeout"/> when one is given.</summary>
    private CancellationTokenSource Deadline(TimeSpan? timeout)
    {
        var source = CancellationTokenSource.CreateLinkedTokenSource(mCancel.Token);
        if (timeout is { } span)
            source.CancelAfter(span);
        return source;
    }

    private HttpLimitException TooLong(long bytes) => new(string.Format(CultureInfo.InvariantCulture,
        "the body of {0} bytes or more passes the limit of {1} bytes", bytes, mLimits.MaxBytes));

    private sealed class HttpLimitException(string message) : Exception(message);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // The caller replaces the file on its next attempt.
        }
    }

    private static string Describe(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            text.Append(" (").Append(inner.Message).Append(')');
        return text.ToString();
    }
}
