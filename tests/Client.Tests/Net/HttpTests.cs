/*
 * Exercises the client's HTTP code against real sockets on the loopback interface: plain requests,
 * the Lua web call, the multipart upload and the resource-list request. One helper server answers
 * fixed paths and records what it received; another offers TLS with a certificate nobody trusts.
 * Both accept connections on a background task, which ends when disposal closes the listener. The
 * requests under test are mostly enumerators, so helpers step them with short sleeps until they
 * end or a deadline passes, and the tests then look at the result, the recorded requests or the
 * log.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Client.Net;
using IM;
using LuaScript;

namespace Client.Tests.Net;

/// <summary>A loopback HTTP server answering a few fixed paths.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener mListener;
    private readonly Task mLoop;
    /// <summary>
    /// Set only on disposal, to let a handler that is holding back the rest of /stall finish early.
    /// </summary>
    private readonly ManualResetEventSlim mReleaseStall = new();

    public LoopbackHttpServer()
    {
        // HttpListener needs a definite port, so a TcpListener on port 0 finds a free one first.
        // Something else can take that port between the two, so a failed start is retried with a
        // new one. Attempts 0 to 4 are caught; the exception of the sixth try escapes.
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            mListener = new HttpListener();
            mListener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                mListener.Start();
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                mListener.Close();
            }
        }
        // Started only once the listener is listening, since the loop ends as soon as it finds
        // IsListening false.
        mLoop = Task.Run(Serve);
    }

    public string BaseUrl { get; } = "";

    /// <summary>Requests as received: method, path, content type, Expect header, body.</summary>
    public ConcurrentQueue<(string Method, string Path, string? ContentType, string? Expect, byte[] Body)> Requests { get; } = new();

    private async Task Serve()
    {
        while (mListener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this wait throw, which is the normal way out of the
                // loop.
                context = await mListener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            // Each request is answered on its own task, so one held up in /stall does not keep the
            // next from being served.
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            using var body = new MemoryStream();
            request.InputStream.CopyTo(body);
            string path = request.Url!.AbsolutePath;
            // Recorded before any answer is written, so a test that has seen its answer can rely
            // on finding the request in the queue.
            Requests.Enqueue((request.HttpMethod, path, request.ContentType, request.Headers["Expect"], body.ToArray()));
            byte[] answer;
            switch (path)
            {
                case "/text":
                    answer = Encoding.UTF8.GetBytes("hello from the server");
                    break;
                case "/png":
                    // A picture 2 wide and 3 high at 4 bytes a pixel, 24 bytes in all; the image
                    // tests check for that size.
                    answer = Platform.Render.PngWriter.Encode(2, 3, new byte[2 * 3 * 4]);
                    break;
                case "/resourcelist.php":
                    // Echoes the query, so a test can check the parameters, and adds 2000
                    // characters to push the answer past the updater's logging limit.
                    answer = Encoding.UTF8.GetBytes("list:" + request.Url.Query + new string('x', 2000));
                    break;
                case "/echo":
                    answer = Encoding.UTF8.GetBytes("echo:" + Encoding.UTF8.GetString(body.ToArray()));
                    break;
                case "/stall":
                    // Chunked sending needs no length in advance, so the client gets the headers
                    // and the first 1000 bytes and then waits for a body that never completes.
                    response.SendChunked = true;
                    response.OutputStream.Write(new byte[1000]);
                    response.OutputStream.Flush();
                    mReleaseStall.Wait(TimeSpan.FromSeconds(10));
                    // Drops the connection without the closing chunk, so even a patient client
                    // cannot take the 1000 bytes for a whole answer. The return skips the common
                    // write below.
                    response.Abort();
                    return;
                default:
                    // Any path not listed ends here, which is how the tests get a 404 with a
                    // readable body from "missing".
                    response.StatusCode = 404;
                    answer = Encoding.UTF8.GetBytes("nothing here");
                    break;
            }
            response.OutputStream.Write(answer);
            response.Close();
        }
        catch (Exception)
        {
            // Writing fails when the client has already gone, as after an aborted request, and
            // that must not disturb the server.
            response.Abort();
        }
    }

    public void Dispose()
    {
        // Releases a stalled handler before closing, as it would otherwise hold its thread for up
        // to ten seconds. Closing the listener then ends the accept loop, which gets five seconds
        // to finish.
        mReleaseStall.Set();
        mListener.Close();
        mLoop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>A TLS server on loopback that presents a self-signed certificate and answers nothing.</summary>
public sealed class SelfSignedTlsServer : IDisposable
{
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 mCertificate;
    private readonly Task mLoop;

    public SelfSignedTlsServer()
    {
        // The certificate names localhost and is valid today, so a client that checks it has only
        // the untrusted issuer to object to.
        using var made = HostResolutionTests.MakeServerCertificate("localhost", null,
            DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(30));
        // Re-imported so that the private key is usable by the TLS layer on every platform.
        mCertificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        mListener.Start();
        mLoop = Task.Run(Serve);
    }

    public string Url => $"https://localhost:{((IPEndPoint)mListener.LocalEndpoint).Port}/text";

    private async Task Serve()
    {
        // Serves one connection at a time and leaves when stopping the listener makes the accept
        // throw.
        while (true)
        {
            TcpClient client;
            try
            {
                client = await mListener.AcceptTcpClientAsync();
            }
            catch (Exception)
            {
                return;
            }
            using (client)
            using (var tls = new SslStream(client.GetStream()))
            {
                try
                {
                    // Bounds the handshake and the write together, so a client that connects and
                    // stays silent holds the loop for five seconds at most.
                    using var cancel = new CancellationTokenSource(5000);
                    await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = mCertificate }, cancel.Token);
                    // Reached only when the handshake completes. A client that wrongly accepted
                    // the certificate would get a valid 200 with the body "ok", and the tests
                    // expecting a failure would notice.
                    await tls.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"), cancel.Token);
                }
                catch (Exception)
                {
                    // The client refused the certificate.
                }
            }
        }
    }

    public void Dispose()
    {
        // Stopping ends the accept loop, and the certificate is disposed after the wait because a
        // handshake may still be using it.
        mListener.Stop();
        mLoop.Wait(TimeSpan.FromSeconds(5));
        mCertificate.Dispose();
    }
}

public sealed class HttpTests : IDisposable
{
    // Waits for background work, which a loaded machine running the suite in parallel can hold for seconds.
    private static readonly long WAIT_MS = (long)TestWaits.ALLOWANCE.TotalMilliseconds;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the server, its request queue and the
    /// folder belong to that case alone.
    /// </summary>
    private readonly LoopbackHttpServer mServer = new();
    private readonly string mFolder = Directory.CreateTempSubdirectory("http-tests").FullName;

    public void Dispose()
    {
        mServer.Dispose();
        Directory.Delete(mFolder, true);
    }

    /// <summary>Steps a frame task the way the frame loop does, failing when it does not end in time.</summary>
    private static void RunFrameTask(IEnumerator task)
    {
        long deadline = Environment.TickCount64 + WAIT_MS;
        while (task.MoveNext())
        {
            // Checked after every step, so a task that never ends fails the test instead of
            // hanging the run. The short sleep leaves time for the background work it waits on.
            Assert.True(Environment.TickCount64 < deadline, "frame task did not end");
            Thread.Sleep(2);
        }
    }

    private static HttpRequest Finish(HttpRequest request)
    {
        RunFrameTask(request.Wait());
        return request;
    }

    [Theory]
    [InlineData("GET", false)]
    [InlineData("GET", true)]
    [InlineData("POST", false)]
    [InlineData("POST", true)]
    public void Request_Succeeds_IntoMemoryOrIntoAFile(string method, bool toFile)
    {
        // A null path keeps the body in memory, readable as Text; with a path the body goes to the
        // file and Data stays null.
        string? path = toFile ? Path.Combine(mFolder, "body.tmp") : null;
        using var request = Finish(method == "GET"
            ? HttpRequest.Get(mServer.BaseUrl + "text", path)
            : HttpRequest.Post(mServer.BaseUrl + "echo", new StringContent("payload"), path));

        // The POST goes to /echo, so "payload" coming back as "echo:payload" also shows that the
        // body was sent.
        string expected = method == "GET" ? "hello from the server" : "echo:payload";
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.False(request.IsNetworkError || request.IsHttpError);
        if (toFile)
        {
            Assert.Null(request.Data);
            Assert.Equal(expected, File.ReadAllText(path!));
        }
        else
        {
            Assert.Equal(expected, request.Text);
        }
        Assert.Contains(mServer.Requests, r => r.Method == method);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ErrorStatus_IsAnHttpError_WithItsCode_AndWritesNoFile(bool toFile)
    {
        string? path = toFile ? Path.Combine(mFolder, "missing.tmp") : null;
        using var request = Finish(HttpRequest.Get(mServer.BaseUrl + "missing", path));

        Assert.False(request.Succeeded);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(404, request.ResponseCode);
        Assert.NotNull(request.Error);
        // An error body must not end up in the target file, where it could pass for the download;
        // in memory it stays readable.
        if (toFile)
            Assert.False(File.Exists(path));
        else
            Assert.Equal("nothing here", request.Text);
    }

    [Fact]
    public void NoServer_IsANetworkError_WithoutResponseCode()
    {
        // Binding to port 0 and letting go again gives a port that most likely has no listener, so
        // the connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        using var request = Finish(HttpRequest.Get($"http://127.0.0.1:{port}/text"));
        Assert.True(request.IsNetworkError);
        Assert.False(request.Succeeded);
        // No answer arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void AbortedDownload_RemovesThePartFile()
    {
        string path = Path.Combine(mFolder, "stall.tmp");
        using var request = HttpRequest.Get(mServer.BaseUrl + "stall", path);
        long deadline = Environment.TickCount64 + WAIT_MS;
        // The file appears once the download has begun, and /stall withholds the rest, so the
        // abort below hits a running transfer. A request that ends by itself fails at once with
        // its own error text.
        while (!File.Exists(path))
        {
            Assert.True(Environment.TickCount64 < deadline, "download did not start");
            Assert.False(request.IsDone, request.Error);
            Thread.Sleep(5);
        }

        request.Abort();
        // Aborting only asks the request to stop; stepping it to its end comes before looking for
        // the file, so the cleanup has been done by then.
        Finish(request);
        Assert.True(request.IsNetworkError);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void SelfSignedHttpsServer_FailsTheRequest()
    {
        using var tls = new SelfSignedTlsServer();
        using var request = Finish(HttpRequest.Get(tls.Url));
        Assert.True(request.IsNetworkError);
        Assert.False(request.Succeeded);
        // Tells a refused certificate apart from other network errors, such as a connection that
        // never opened.
        Assert.Contains("SSL", request.Error);
    }

    /// <summary>
    /// Keeps only the error lines of the Lua web call. The log is shared by the whole process, so
    /// tests running in parallel may write to it from other threads: hence the concurrent queue,
    /// and the tests' search for their own link.
    /// </summary>
    private sealed class CapturingAppender : ILogAppender
    {
        public ConcurrentQueue<string> Lines { get; } = new();

        public void Append(LogLevel level, string message, string stackTrace)
        {
            if (level == LogLevel.Error && message.Contains("Lua WWW request link:"))
                Lines.Enqueue(message);
        }
    }

    /// <summary>
    /// Collects every callback, so comparing with a one-element list also proves that it came
    /// exactly once.
    /// </summary>
    private static List<(string? Content, bool Succeeded)> RunLuaWWW(string link)
    {
        var calls = new List<(string?, bool)>();
        var www = new LuaWWW(link, (content, succeeded) => calls.Add((content, succeeded)));
        RunFrameTask(www.Request());
        return calls;
    }

    [Fact]
    public void LuaWWW_CallsBackWithTheText()
    {
        Assert.Equal([("hello from the server", true)], RunLuaWWW(mServer.BaseUrl + "text"));
    }

    [Fact]
    public void LuaWWW_Failures_LogTheLink_AndCallBackWithoutText()
    {
        var appender = new CapturingAppender();
        LogManager.RegisterAppender(appender);
        try
        {
            string link = mServer.BaseUrl + "missing";
            Assert.Equal([(null, false)], RunLuaWWW(link));
            // Exactly one line may name the link; it must carry the status and the server's error
            // body, although the callback gets no text.
            string line = Assert.Single(appender.Lines, l => l.Contains(link));
            Assert.Contains("response code:404", line);
            Assert.Contains("content:nothing here", line);

            using var tls = new SelfSignedTlsServer();
            Assert.Equal([(null, false)], RunLuaWWW(tls.Url));
            Assert.Single(appender.Lines, l => l.Contains(tls.Url));
        }
        finally
        {
            // The log manager outlives the test, so the appender is taken off even when an
            // assertion throws.
            LogManager.UnregisterAppender(appender);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("ftp://example.com/x")]
    public void LuaWWW_RefusesAnythingButWebLinks(string link)
    {
        var appender = new CapturingAppender();
        LogManager.RegisterAppender(appender);
        try
        {
            Assert.Equal([(null, false)], RunLuaWWW(link));
            // The refusal must be logged with the link and still reach the callback, so the script
            // is not left waiting.
            Assert.Contains(appender.Lines, l => l.Contains(link) && l.Contains("refused"));
        }
        finally
        {
            LogManager.UnregisterAppender(appender);
        }
    }

    [Fact]
    public void LuaWWW_WithoutCallback_StillEnds()
    {
        RunFrameTask(new LuaWWW(mServer.BaseUrl + "text", null).Request());
    }

    [Fact]
    public void Upload_PostsFieldsThenFiles_AsOneMultipartBody()
    {
        string file = Path.Combine(mFolder, "report.txt");
        // 5000 bytes cycling through a to z, ending in "h" (4999 % 26 = 7), so lost, repeated or
        // shifted blocks show up in the comparison.
        byte[] contents = new byte[5000];
        for (int i = 0; i < contents.Length; i++)
            contents[i] = (byte)('a' + i % 26);
        File.WriteAllBytes(file, contents);

        // The name holds a non-ASCII letter, two bytes in UTF-8, so a wrong encoding of the fields
        // changes the body.
        string answer = HTTPTool.Upload_Request(mServer.BaseUrl + "echo", [file],
            [new("user", "Zoë"), new("kind", "log")], HTTPTool.DEFAULTENCODE);

        var posted = Assert.Single(mServer.Requests);
        Assert.Equal("POST", posted.Method);
        // The upload must not announce itself with an Expect header, which would have it wait for
        // the server's go-ahead before sending the body.
        Assert.Null(posted.Expect);
        const string prefix = "multipart/form-data; boundary=";
        Assert.StartsWith(prefix, posted.ContentType);
        // The boundary differs between uploads, so it is read from the header and used to build
        // the expected body.
        string boundary = posted.ContentType![prefix.Length..];
        Assert.Matches("^-{27}[0-9a-f]+$", boundary);

        // Every part opens with a line break, two dashes and the boundary, the first part too;
        // only the last delimiter has two more dashes after it. Fields keep their order and come
        // before the file.
        byte[] expected =
        [
            .. Encoding.UTF8.GetBytes($"\r\n--{boundary}\r\nContent-Disposition: form-data; name=\"user\"\r\n\r\nZoë"),
            .. Encoding.UTF8.GetBytes($"\r\n--{boundary}\r\nContent-Disposition: form-data; name=\"kind\"\r\n\r\nlog"),
            .. Encoding.UTF8.GetBytes($"\r\n--{boundary}\r\nContent-Disposition: form-data; name=\"file\"; filename=\"report.txt\"\r\nContent-Type: text/plain\r\n\r\n"),
            .. contents,
            .. Encoding.ASCII.GetBytes($"\r\n--{boundary}--\r\n"),
        ];
        Assert.Equal(expected, posted.Body);
        Assert.Equal("echo:" + Encoding.UTF8.GetString(expected), answer);
    }

    [Fact]
    public void Upload_ErrorStatus_ReachesTheCallerAsAnException()
    {
        string file = Path.Combine(mFolder, "one.txt");
        File.WriteAllText(file, "x");
        // The server answers 404 here; the caller must see an exception and not the error page as
        // if it were the answer.
        Assert.Throws<HttpRequestException>(() => HTTPTool.Upload_Request(mServer.BaseUrl + "missing", file));
    }
}

public sealed class AppUpdatorTests : IDisposable
{
    private readonly LoopbackHttpServer mServer = new();

    public void Dispose() => mServer.Dispose();

    /// <summary>
    /// Steps one request to its end, as the frame loop would, and returns the updater so that its
    /// Outcome can be checked.
    /// </summary>
    private static AppUpdator Run(string server)
    {
        var updator = new AppUpdator { ServerBase = server };
        IEnumerator task = updator.Request();
        long deadline = Environment.TickCount64 + 5000;
        while (task.MoveNext())
        {
            Assert.True(Environment.TickCount64 < deadline, "the request did not end");
            Thread.Sleep(2);
        }
        Assert.True(updator.Done);
        return updator;
    }

    // Without a server, or with one that is no web link, nothing is sent; a server's answer is logged bounded, and
    // the link is shown without the user name and password the setting may carry.
    [Theory]
    [InlineData("", "nothing sent: no resource-list server is set")]
    [InlineData("file:///etc", "nothing sent: only absolute http and https links are opened")]
    [InlineData("ftp://127.0.0.1/", "nothing sent: only absolute http and https links are opened")]
    public void WithoutAUsableServerNothingIsSent(string server, string outcome)
    {
        Assert.Equal("AppUpdator: " + outcome, Run(server).Outcome);
        Assert.Empty(mServer.Requests);
    }

    [Fact]
    public void TheResourceListIsAskedForOnceAndItsAnswerLoggedBounded()
    {
        string server = mServer.BaseUrl.Replace("http://", "http://user:secret@", StringComparison.Ordinal);
        string outcome = Run(server).Outcome!;
        (string method, string path, _, _, _) = Assert.Single(mServer.Requests);
        Assert.Equal(("GET", "/resourcelist.php"), (method, path));
        Assert.StartsWith($"AppUpdator: {mServer.BaseUrl}resourcelist.php response:list:?plat=1&channel=1&ver=2.3.0.0.0", outcome);
        Assert.DoesNotContain("secret", outcome);
        // The whole answer is 36 + 2000 = 2036 characters, and the tail must state how many of
        // them lie beyond MAX_LOGGED_CHARS.
        Assert.EndsWith($"... ({"list:?plat=1&channel=1&ver=2.3.0.0.0".Length + 2000 - AppUpdator.MAX_LOGGED_CHARS} more)", outcome);
    }

    [Fact]
    public void AnErrorAnswerIsLoggedWithItsCode()
    {
        // The updater appends its page to the base, giving /missing/resourcelist.php, which the
        // server does not know and answers with 404.
        var updator = Run(mServer.BaseUrl + "missing/");
        Assert.Contains("response code:404", updator.Outcome);
    }
}
