using System.Globalization;
using System.Net.Http;
using System.Text;

namespace Client.Net;

/// <summary>Posts files and form fields as one multipart request, blocking the calling thread.</summary>
public static class HTTPTool
{
    public static readonly Encoding DEFAULTENCODE = new UTF8Encoding(false);

    private const int COPY_CHUNK = 4096;

    public static string Upload_Request(string url, string file)
        => Upload_Request(url, [file], [], DEFAULTENCODE);

    /// <summary>
    /// Sends the form fields, then the files (each as a part named "file"), and returns the answer as text.
    /// Failures, an error status among them, reach the caller as exceptions.
    /// </summary>
    public static string Upload_Request(string url, IEnumerable<string> files,
        IEnumerable<KeyValuePair<string, string>> data, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(encoding);

        string boundary = new string('-', 27) + DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);
        byte[] separator = Encoding.ASCII.GetBytes("\r\n--" + boundary + "\r\n");
        byte[] closing = Encoding.ASCII.GetBytes("\r\n--" + boundary + "--\r\n");

        using var body = new MemoryStream();
        foreach (var (key, value) in data)
        {
            body.Write(separator);
            body.Write(encoding.GetBytes(string.Format(CultureInfo.InvariantCulture,
                "Content-Disposition: form-data; name=\"{0}\"\r\n\r\n{1}", key, value)));
        }

        byte[] chunk = new byte[COPY_CHUNK];
        foreach (string file in files)
        {
            body.Write(separator);
            body.Write(encoding.GetBytes(string.Format(CultureInfo.InvariantCulture,
                "Content-Disposition: form-data; name=\"{0}\"; filename=\"{1}\"\r\nContent-Type: text/plain\r\n\r\n",
                "file", Path.GetFileName(file))));
            using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            int read;
            while ((read = input.Read(chunk, 0, chunk.Length)) > 0)
                body.Write(chunk, 0, read);
        }
        body.Write(closing);

        var content = new ByteArrayContent(body.GetBuffer(), 0, (int)body.Length);
        // Set verbatim: the boundary's hyphens are not to be quoted.
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);

        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        request.Headers.ExpectContinue = false;
        request.Headers.ConnectionClose = false;
        // Bounded as every request of the client is: a server that never answers or sends without end fails it.
        HttpLimits limits = HttpLimits.Default;
        using var deadline = new CancellationTokenSource(limits.TotalTimeout!.Value);
        using var response = HttpRequest.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
        response.EnsureSuccessStatusCode();
        using Stream answer = response.Content.ReadAsStream(deadline.Token);
        using var kept = new MemoryStream();
        int got;
        while ((got = answer.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (kept.Length + got > limits.MaxBytes)
                throw new HttpRequestException($"the answer passes the limit of {limits.MaxBytes} bytes");
            kept.Write(chunk, 0, got);
        }
        return Encoding.UTF8.GetString(kept.GetBuffer(), 0, (int)kept.Length);
    }
}
