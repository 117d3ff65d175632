/*
 * Runs the bundle update from version check to loaded asset against real HTTP servers on loopback.
 * The local package holds bundles a and b at version 1; the constructor prepares a version 2 with
 * a changed a and a new ui/c. A test publishes a version file, calls Start to create the asset
 * manager and log its events as text, then starts a check and runs frames until an expected event
 * appears. It then compares the event lines, the requests the server saw, the files on disk and
 * the version number. Failure cases swap single answers for ones that stall or misstate their
 * length.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Client.App;

namespace Client.Tests.App;

/// <summary>An update server on loopback answering GETs from a table of paths, each with its length, as a static file
/// server does; anything else is 404.</summary>
internal sealed class UpdateServer : IDisposable
{
    private readonly HttpListener mListener;
    private readonly Task mLoop;

    public UpdateServer()
    {
        // HttpListener needs a definite port, so a probe on port 0 finds a free one and gives it
        // up again. Another process may take it in between; five failures are retried with a new
        // port, and the sixth reaches the caller.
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
                // A fresh listener is built on the next round, so this one is released here.
                mListener.Close();
            }
        }
        mLoop = Task.Run(Serve);
        // The raw listener must be started before RawBaseUrl is read, as the system picks its port
        // only then.
        mRaw.Start();
        mRawLoop = Task.Run(ServeRaw);
    }

    public string BaseUrl { get; } = "";

    /// <summary>The same files from a plain socket, where <see cref="RawAnswers"/> give whole answers as they stand.</summary>
    public string RawBaseUrl => $"http://127.0.0.1:{((IPEndPoint)mRaw.LocalEndpoint).Port}/";

    /// <summary>
    /// Keyed by path; the bytes include status line and headers, so they can hold answers that
    /// HttpListener would refuse to write.
    /// </summary>
    public ConcurrentDictionary<string, byte[]> RawAnswers { get; } = new();

    private readonly TcpListener mRaw = new(IPAddress.Loopback, 0);
    private readonly Task mRawLoop;

    /// <summary>
    /// Accepts until the stop token or the closed listener makes the accept throw, which is the
    /// normal end of the loop.
    /// </summary>
    private async Task ServeRaw()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await mRaw.AcceptTcpClientAsync(mStop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Each connection has its own task and carries one request; disposing the client then
            // closes it, as the "Connection: close" header says.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    NetworkStream stream = client.GetStream();
                    var head = new StringBuilder();
                    var one = new byte[1];
                    // The head ends at the first blank line. Reading byte by byte never goes past
                    // it, and a client that hangs up early yields 0 bytes and ends the loop too.
                    while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, mStop.Token) == 1)
                        head.Append((char)one[0]);
                    // "GET /publish/a.bytes HTTP/1.1" split at spaces has the path as its second
                    // word. An empty head has no second word and ends as a 404.
                    string path = head.ToString().Split(' ') is { Length: > 1 } words ? words[1] : "";
                    Requests.Enqueue(path);
                    // A prepared raw answer wins over a file of the same path, and a path in
                    // neither table is a 404.
                    byte[] answer = RawAnswers.TryGetValue(path, out byte[]? raw) ? raw
                        : Files.TryGetValue(path, out byte[]? body)
                            ? [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body]
                            : Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(answer, mStop.Token);
                }
            });
        }
    }

    /// <summary>
    /// Keys are absolute paths such as "/publish/a.bytes". Tests change the table while server
    /// tasks read it, hence the concurrent type.
    /// </summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>
    /// Holds the paths asked of either server in order of arrival, those answered with 404
    /// included, so tests can prove what was not downloaded.
    /// </summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Paths answered by code of their own, off the serving loop, so one that stalls holds up nothing else.</summary>
    public ConcurrentDictionary<string, Func<HttpListenerContext, CancellationToken, Task>> Handlers { get; } = new();

    /// <summary>
    /// Cancelled in Dispose; it is what ends the handlers that would otherwise wait forever.
    /// </summary>
    private readonly CancellationTokenSource mStop = new();

    private async Task Serve()
    {
        while (mListener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this wait throw, and that ends the loop.
                context = await mListener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            try
            {
                string path = context.Request.Url!.AbsolutePath;
                Requests.Enqueue(path);
                // Handlers come before Files, so a test can spoil one path and restore it by
                // clearing the handler.
                if (Handlers.TryGetValue(path, out var handler))
                {
                    HttpListenerContext held = context;
                    _ = Task.Run(async () =>
                    {
                        try
                        {
                            await handler(held, mStop.Token);
                        }
                        catch (Exception)
                        {
                            // A handler that throws or is cancelled has its connection dropped, so
                            // the client sees a broken transfer, not a complete answer.
                            held.Response.Abort();
                        }
                    });
                    continue;
                }
                if (Files.TryGetValue(path, out byte[]? body))
                {
                    context.Response.ContentLength64 = body.Length;
                    context.Response.OutputStream.Write(body);
                }
                else
                    context.Response.StatusCode = 404;
                context.Response.Close();
            }
            catch (Exception)
            {
                // A client that breaks off spoils only its own request; the loop goes on to the
                // next.
                context.Response.Abort();
            }
        }
    }

    public void Dispose()
    {
        // Cancelling comes first to release stalled handlers, then closing the listeners frees the
        // pending accepts. Only after that can the waits end quickly; each is limited to 5
        // seconds.
        mStop.Cancel();
        mListener.Close();
        mRaw.Stop();
        mLoop.Wait(TimeSpan.FromSeconds(5));
        mRawLoop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>
/// xunit does not run the tests of one collection side by side, which matters for timeouts as short
/// as 0.3 s.
/// </summary>
[Collection(StallTimingCollection.NAME)]
public sealed class HotUpdateTests : IDisposable
{
    private readonly BundleSetup mSetup = new();
    private readonly UpdateServer mServer = new();
    /// <summary>
    /// The manager's events in order, one line each, written by the handlers that Start attaches.
    /// </summary>
    private readonly List<string> mEvents = [];
    private readonly VersionConfig mRemote;
    private readonly byte[] mNewA;
    private readonly byte[] mNewC;
    /// <summary>
    /// Null until Start is called, so options and further handlers can be set only after that.
    /// </summary>
    private GameAssetManager mAssets = null!;

    public HotUpdateTests()
    {
        mSetup.AddBundle("a", b => b.AddText("t", "old"));
        mSetup.AddBundle("b", b => b.AddText("t", "same"));
        mNewA = new AssetBundleBuilderFor(mSetup).Text("a", "new");
        mNewC = new AssetBundleBuilderFor(mSetup).Text("ui/c", "c");
        // Entry b is the local record's own, so its MD5 agrees and only a and ui/c are due for
        // download.
        mRemote = new VersionConfig
        {
            versionNum = 2,
            bundleRelativePath = BundleSetup.FOLDER,
            bundles =
            [
                new BundleInfo { name = "a", md5 = BundleSetup.Md5(mNewA), size = (uint)mNewA.Length },
                mSetup.Record.bundles![1],
                new BundleInfo { name = "ui/c", md5 = BundleSetup.Md5(mNewC), size = (uint)mNewC.Length },
            ],
        };
        // Bundle b is left out on purpose: a needless request for it would meet a 404 and fail the
        // update.
        mServer.Files["/publish/a.bytes"] = mNewA;
        mServer.Files["/publish/ui/c.bytes"] = mNewC;
    }

    public void Dispose()
    {
        mServer.Dispose();
        mSetup.Dispose();
    }

    private sealed class AssetBundleBuilderFor(BundleSetup setup)
    {
        /// <summary>
        /// Returns only the bytes and puts no bundle into the local package, so this content can
        /// arrive only through the server.
        /// </summary>
        public byte[] Text(string name, string text) => new Platform.AssetBundleBuilder(setup.Inner(name)).AddText("t", text).Build();
    }

    /// <summary>
    /// Without an extension: the request that arrives is for "/publish/vc.bytes".
    /// </summary>
    private string Url => mServer.BaseUrl + "publish/vc";

    /// <summary>
    /// The record is turned into JSON and encrypted at the time of the call, so later changes to it
    /// need another Publish.
    /// </summary>
    private void Publish(VersionConfig vc) =>
        mServer.Files["/publish/vc.bytes"] = Xxtea.Encrypt(Encoding.UTF8.GetBytes(vc.ToJson()), BundleSetup.KEY);

    /// <summary>
    /// These handlers are attached first, so when a test adds one that calls StartUpdating,
    /// "needed" is already logged before the update begins.
    /// </summary>
    private void Start()
    {
        mAssets = mSetup.Start();
        mAssets.OnUpdateNeeded += size => mEvents.Add("needed " + size);
        mAssets.OnOneUpdateStart += info => mEvents.Add(Describe("start", info));
        mAssets.OnOneUpdated += info => mEvents.Add(Describe("updated", info));
        mAssets.OnAllUpdated += info => mEvents.Add(Describe("all", info));
        mAssets.OnUpdateFailed += info => mEvents.Add(Describe("failed", info));
    }

    /// <summary>
    /// Bytes of the bundle, bytes of the whole update, then the bundle count, each as done/total.
    /// With an empty bundle name two spaces follow the first word, as in "all  1/1 0/0 0/0".
    /// </summary>
    private static string Describe(string what, UpdateInfo i) =>
        $"{what} {i.BundleName} {i.BundleSizeUpdated}/{i.BundleSize} {i.TotalSizeUpdated}/{i.TotalSize} {i.NumBundleUpdated}/{i.NumBundle}";

    private bool Seen(string prefix) => mEvents.Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    private string UpdatedFile(string name) => Path.Combine(mSetup.Data, BundleSetup.FOLDER, name + ".bytes");

    [Fact]
    public void ChangedBundlesDownloadAfterConsentAndTheServerRecordTakesOver()
    {
        Publish(mRemote);
        Start();
        uint a = (uint)mNewA.Length, c = (uint)mNewC.Length;

        mAssets.CheckUpdate(Url);
        mSetup.Until(() => Seen("needed"), "the update size");
        // Extra frames give a download that did not wait for consent the time to show up in the
        // events or requests.
        mSetup.Host.Frames(5, 0.05);
        Assert.Equal(["needed " + (a + c)], mEvents);
        Assert.Equal(2, mAssets.CountToUpdate);
        Assert.Equal(["/publish/vc.bytes"], mServer.Requests);

        mAssets.StartUpdating();
        mSetup.Until(() => Seen("all"), "the update");

        // Both downloads are announced before any bytes are counted, in the order of the version
        // file.
        Assert.Equal(new[] { $"start a 0/{a} 0/{a + c} 0/2", $"start ui/c 0/{c} 0/{a + c} 0/2" },
            mEvents.Where(e => e.StartsWith("start", StringComparison.Ordinal)));
        string[] updated = [.. mEvents.Where(e => e.StartsWith("updated", StringComparison.Ordinal))];
        Assert.Equal(2, updated.Length);
        // Either bundle may finish first, so the pattern fixes relations, not names: the bundle is
        // complete, and the total so far equals its size. The count still reads 0/2, as it does
        // not yet include the bundle being reported.
        Assert.Matches(@"^updated \S+ (\d+)/\1 \1/\d+ 0/2$", updated[0]);
        Assert.EndsWith($" {a + c}/{a + c} 1/2", updated[1]);
        Assert.Equal($"all  1/1 {a + c}/{a + c} 2/2", mEvents[^1]);
        Assert.True(mAssets.RestartNeeded);

        Assert.Equal(mNewA, File.ReadAllBytes(UpdatedFile("a")));
        Assert.Equal(mNewC, File.ReadAllBytes(UpdatedFile("ui/c")));
        Assert.Empty(Directory.GetFiles(mSetup.Data, "*.tmp", SearchOption.AllDirectories));
        // The new version and content are in force at once, although a restart is asked for.
        Assert.Equal(2, mAssets.versionNumber);
        Assert.Equal("new", mAssets.LoadAsset<TextAsset>("a", "t")!.Text);
        Assert.Equal("same", mAssets.LoadAsset<TextAsset>("b", "t")!.Text);

        // After the restart the data folder's record is in force.
        mAssets.UnloadAllAssetBundles(true, true);
        mAssets.Init(GameAssetManager.VERSION_FILE_PATH, BundleSetup.KEY);
        Assert.Equal(2, mAssets.versionNumber);
        Assert.True(mAssets.AssetBundleExists("ui/c"));
    }

    [Fact]
    public void EqualVersionsNeedNothingAndAnUnreachableVersionFileFails()
    {
        // The trip through JSON makes a separate copy with the same version number.
        VersionConfig same = VersionConfig.FromJson(mSetup.Record.ToJson());
        Publish(same);
        Start();

        mAssets.CheckUpdate(Url);
        mSetup.Until(() => mEvents.Count > 0, "the check");
        // No size is announced first: with nothing to fetch, the check ends directly in "all" with
        // zero totals.
        Assert.Equal(["all  1/1 0/0 0/0"], mEvents);
        Assert.False(mAssets.RestartNeeded);
        Assert.Equal(["/publish/vc.bytes"], mServer.Requests);

        mEvents.Clear();
        // Nothing is published under this path, so the version file request gets a 404 and the
        // local version stays 1.
        mAssets.CheckUpdate(mServer.BaseUrl + "elsewhere/vc");
        mSetup.Until(() => mEvents.Count > 0, "the failed check");
        Assert.Equal(["failed  1/1 0/0 0/0"], mEvents);
        Assert.Equal(1, mAssets.versionNumber);
    }

    [Fact]
    public void ABundleWithTheWrongContentIsRefusedAndNeverUsed()
    {
        // Of the stated size, so only its MD5 gives it away.
        Publish(mRemote);
        mServer.Files["/publish/ui/c.bytes"] = new Platform.AssetBundleBuilder(mSetup.Inner("ui/c")).AddText("t", "x").Build();
        // Guards the premise: if the lengths differed, the size check could refuse the bundle and
        // the MD5 would go untested.
        Assert.Equal(mNewC.Length, mServer.Files["/publish/ui/c.bytes"].Length);
        Start();
        mAssets.OnUpdateNeeded += _ => mAssets.StartUpdating();

        mAssets.CheckUpdate(Url);
        mSetup.Until(() => Seen("failed"), "the refusal");
        // More frames after the failure, so that a late "all" or a second failure would be caught
        // below.
        mSetup.Host.Frames(10, 0.05);

        Assert.False(Seen("all"));
        Assert.Single(mEvents, e => e.StartsWith("failed ui/c ", StringComparison.Ordinal));
        Assert.True(mAssets.UpdateFailed);
        Assert.False(File.Exists(UpdatedFile("ui/c")));
        // The refused file is gone; a transfer stopped with it may leave its own, which the next attempt replaces.
        Assert.False(File.Exists(UpdatedFile("ui/c") + ".tmp"));
        Assert.Equal(1, mAssets.versionNumber);
        Assert.DoesNotContain(mAssets.localVersionConfig!.bundles!, b => b.name == "ui/c");
    }

    [Fact]
    public void AMissingBundleFailsAloneAndTheNextCheckListsOnlyIt()
    {
        Publish(mRemote);
        mServer.Files.TryRemove("/publish/ui/c.bytes", out _);
        Start();
        mAssets.OnUpdateNeeded += _ => mAssets.StartUpdating();

        mAssets.CheckUpdate(Url);
        // The two transfers may end in either order, so both outcomes are awaited.
        mSetup.Until(() => Seen("failed") && Seen("updated"), "both transfers");
        uint c = (uint)mNewC.Length;
        // The failed bundle is reported with its whole size as done, so progress figures alone do
        // not tell success from failure.
        Assert.Contains($"failed ui/c {c}/{c} ", mEvents.Single(e => e.StartsWith("failed", StringComparison.Ordinal)));
        Assert.False(Seen("all"));
        // The bundle that did arrive is entered in the local record at once, while the version
        // number waits for a complete update. That is why the next check asks for ui/c alone.
        Assert.Equal(BundleSetup.Md5(mNewA), mAssets.localVersionConfig!.bundles!.Single(x => x.name == "a").md5);
        Assert.Equal(1, mAssets.localVersionConfig.versionNum);

        mServer.Files["/publish/ui/c.bytes"] = mNewC;
        mEvents.Clear();
        mAssets.CheckUpdate(Url);
        mSetup.Until(() => Seen("all"), "the second update");
        Assert.Equal(1, mAssets.CountToUpdate);
        Assert.Equal($"needed {c}", mEvents[0]);
        Assert.Equal(2, mAssets.versionNumber);
    }

    /// <summary>Never answers.</summary>
    private static async Task Stall(HttpListenerContext context, CancellationToken stop) =>
        await Task.Delay(Timeout.Infinite, stop);

    /// <summary>Announces the whole body, sends its first bytes and then nothing more.</summary>
    private static Func<HttpListenerContext, CancellationToken, Task> FallSilent(byte[] body) => async (context, stop) =>
    {
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body.AsMemory(0, 16), stop);
        // Without the flush the 16 bytes might stay in a buffer, and the client would report no
        // answer rather than silence after 16 bytes.
        await context.Response.OutputStream.FlushAsync(stop);
        await Task.Delay(Timeout.Infinite, stop);
    };

    /// <summary>Announces and sends more than the version file lists.</summary>
    private static Func<HttpListenerContext, CancellationToken, Task> Overlong(byte[] body) => async (context, stop) =>
    {
        // The excess is announced, so the client can refuse it from the header alone.
        context.Response.ContentLength64 = body.Length + 100_000;
        await context.Response.OutputStream.WriteAsync(body, stop);
        await context.Response.OutputStream.WriteAsync(new byte[100_000], stop);
        context.Response.Close();
    };

    /// <summary>Announces and sends the body without its last bytes.</summary>
    private static Func<HttpListenerContext, CancellationToken, Task> Short(byte[] body) => async (context, stop) =>
    {
        // The answer is complete in itself, with announced and sent length equal. Only a
        // comparison with the size in the version file shows the 10 missing bytes.
        context.Response.ContentLength64 = body.Length - 10;
        await context.Response.OutputStream.WriteAsync(body.AsMemory(0, body.Length - 10), stop);
        context.Response.Close();
    };

    /// <summary>Streams far more than anyone asked for, unannounced.</summary>
    private static Func<HttpListenerContext, CancellationToken, Task> Flood(byte[] start) => async (context, stop) =>
    {
        // Chunked answers carry no Content-Length, so the client has to refuse them for that or
        // count what arrives.
        context.Response.SendChunked = true;
        await context.Response.OutputStream.WriteAsync(start, stop);
        byte[] junk = new byte[64 << 10];
        // 10,000 blocks of 64 KiB are 625 MiB. A client that keeps its limit hangs up long before,
        // and the failing write ends the handler.
        for (int i = 0; i < 10_000; i++)
            await context.Response.OutputStream.WriteAsync(junk, stop);
        context.Response.Close();
    };

    /// <summary>
    /// The first text selects the server's misbehaviour in the test's switch, the second is the log
    /// line expected for it. Placeholders in braces are filled in by the test, and "*" matches any
    /// text.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "version file stalls", "Version file request {url} failed: no answer within 0.3 s" },
        { "version file falls silent", "Version file request {url} failed: no data for 0.3 s after 16 bytes" },
        { "version file too long", "Version file request {url} failed: the body of *bytes or more passes the limit of 4096 bytes" },
        { "version file of length -1", "Version file request {url} failed: the answer's length \"-1\" is not a number of bytes" },
        { "bundle stalls", "Bundle a download failed: no answer within 0.3 s" },
        { "bundle falls silent", "Bundle a download failed: no data for 0.3 s after 16 bytes" },
        { "bundle past its size", "Bundle a download failed: the body of *passes the limit of {size} bytes" },
        { "bundle of unannounced length", "Bundle a download failed: the answer does not announce its length" },
        { "bundle short of its size", "Bundle a download failed: {short} bytes arrived, the version file lists {size}" },
        { "bundle of length -1", "Bundle a download failed: the answer's length \"-1\" is not a number of bytes" },
        { "bundle shorter than announced", "Bundle a download failed: The response ended prematurely*" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ATransferThatStallsOrMisstatesItsLengthFailsTheUpdateAndTheNextCheckStillWorks(string what, string logged)
    {
        Publish(mRemote);
        byte[] versionFile = mServer.Files["/publish/vc.bytes"];
        switch (what)
        {
            case "version file stalls": mServer.Handlers["/publish/vc.bytes"] = Stall; break;
            case "version file falls silent": mServer.Handlers["/publish/vc.bytes"] = FallSilent(versionFile); break;
            // The first write alone is 1 MiB, far above the limit of 4096 bytes set below.
            case "version file too long": mServer.Handlers["/publish/vc.bytes"] = Flood(new byte[1 << 20]); break;
            case "bundle stalls": mServer.Handlers["/publish/a.bytes"] = Stall; break;
            case "bundle falls silent": mServer.Handlers["/publish/a.bytes"] = FallSilent(mNewA); break;
            case "bundle past its size": mServer.Handlers["/publish/a.bytes"] = Overlong(mNewA); break;
            // Starts with the right bundle content, so the refusal rests on the missing length and
            // not on the data.
            case "bundle of unannounced length": mServer.Handlers["/publish/a.bytes"] = Flood(mNewA); break;
            case "bundle short of its size": mServer.Handlers["/publish/a.bytes"] = Short(mNewA); break;
            // Takes the two "-1" cases and "bundle shorter than announced", which promises the
            // full length and sends only "abc". A new row without a case of its own would land
            // here as well.
            default:
                // Answers HttpListener will not write: the server's own lines, then the connection closes.
                string length = what.EndsWith("-1", StringComparison.Ordinal) ? "-1" : mNewA.Length.ToString();
                mServer.RawAnswers[what.StartsWith("version", StringComparison.Ordinal) ? "/publish/vc.bytes" : "/publish/a.bytes"] =
                    Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + length + "\r\nConnection: close\r\n\r\nabc");
                break;
        }
        Start();
        // Set between Start, which creates the manager, and CheckUpdate. The short times keep the
        // stalling cases quick and appear in the expected messages.
        mAssets.UpdateConnectTimeout = TimeSpan.FromSeconds(0.3);
        mAssets.UpdateSilenceTimeout = TimeSpan.FromSeconds(0.3);
        mAssets.MaxVersionFileBytes = 4096;
        mAssets.OnUpdateNeeded += _ => mAssets.StartUpdating();

        // Raw answers exist only on the socket server. It serves Files too, so a version file
        // fetched there leads on to the raw bundle answer.
        string url = mServer.RawAnswers.IsEmpty ? Url : mServer.RawBaseUrl + "publish/vc";
        mAssets.CheckUpdate(url);
        mSetup.Until(() => Seen("failed"), what);
        Assert.True(mAssets.UpdateFailed);
        Assert.False(Seen("all"));
        // "*" stands for the byte count at which the transfer was stopped.
        string[] parts = logged.Replace("{url}", url + ".bytes").Replace("{size}", mNewA.Length.ToString())
            .Replace("{short}", (mNewA.Length - 10).ToString()).Split('*');
        // Without a "*" there is one part, which the line must both start and end with. With one,
        // only the text before and after it is compared.
        Assert.Contains(mSetup.Lines, l => l.StartsWith("Error: [Res] " + parts[0], StringComparison.Ordinal) && l.EndsWith(parts[^1], StringComparison.Ordinal));
        Assert.False(File.Exists(UpdatedFile("a")));
        Assert.False(File.Exists(UpdatedFile("a") + ".tmp"));
        Assert.Equal(1, mAssets.versionNumber);

        // The server mends its ways; the next check completes the update.
        mServer.Handlers.Clear();
        mServer.RawAnswers.Clear();
        mEvents.Clear();
        mAssets.CheckUpdate(Url);
        mSetup.Until(() => Seen("all"), "the update after " + what);
        Assert.Equal(mNewA, File.ReadAllBytes(UpdatedFile("a")));
    }

    [Fact]
    public void ADamagedBundleOnDiskIsDownloadedAgainByTheRepairCheck()
    {
        VersionConfig same = VersionConfig.FromJson(mSetup.Record.ToJson());
        Publish(same);
        // Read before the damage is done, both to publish it and to compare the repaired file with
        // it.
        byte[] goodB = File.ReadAllBytes(Path.Combine(mSetup.Package, "StreamingAssets", BundleSetup.FOLDER, "b.bytes"));
        mServer.Files["/publish/b.bytes"] = goodB;
        Start();
        mAssets.OnUpdateNeeded += _ => mAssets.StartUpdating();
        mAssets.CheckUpdate(Url);
        mSetup.Until(() => Seen("all"), "the first check");
        Assert.True(mAssets.VerifyLocalBundles());

        // The record still lists the old MD5 and the versions agree, so only a look at the file's
        // content can reveal this.
        File.WriteAllBytes(Path.Combine(mSetup.Package, "StreamingAssets", BundleSetup.FOLDER, "b.bytes"), [1, 2, 3]);
        mEvents.Clear();
        mAssets.CheckHotfixBundles(Url);
        mSetup.Until(() => Seen("all"), "the repair");

        // The repair goes to the data folder and the damaged package file stays as it is; the load
        // below gets the repaired copy.
        Assert.Equal(goodB, File.ReadAllBytes(UpdatedFile("b")));
        // One version file request for each check, then b alone: the undamaged bundle a is not
        // fetched again.
        Assert.Equal(["/publish/vc.bytes", "/publish/vc.bytes", "/publish/b.bytes"], mServer.Requests);
        Assert.Equal("same", mAssets.LoadAsset<TextAsset>("b", "t")!.Text);
    }
}
