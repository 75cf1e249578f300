using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// Sends the lines of analytics/events.jsonl to the <c>analytics_upload_url</c> collector in batches, on a
/// background task that the frame never waits for. Each batch is a POST of
/// <c>{"stream":id,"batch":n,"offset":first byte,"end":byte after the last line,"events":[line objects]}</c>.
/// A batch counts as delivered only on a 2xx answer whose body is empty or JSON; then analytics/upload.cursor
/// (rewritten atomically) moves past it. A batch, once formed, keeps its number and its lines across retries
/// and restarts, so a collector that has lost its answer can drop the resend by (stream, batch).
/// </summary>
public sealed class AnalyticsUploader
{
    public sealed class Options
    {
        public int MaxEvents { get; init; } = 200;
        public int MaxBytes { get; init; } = 256 * 1024;
        /// <summary>How often the file is checked for new lines when everything has been sent.</summary>
        public TimeSpan Poll { get; init; } = TimeSpan.FromSeconds(5);
        /// <summary>One whole exchange: connect, send, redirects, answer.</summary>
        public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
        public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);
        public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(5);
        /// <summary>How long a quit may spend sending what is left.</summary>
        public TimeSpan StopBound { get; init; } = TimeSpan.FromSeconds(2);
    }

    const int MaxRedirects = 3;
    const int MaxAnswerBytes = 64 * 1024;
    const long MaxFormedBytes = 64L * 1024 * 1024;

    readonly string eventsPath, cursorPath, lockPath;
    readonly Uri endpoint;
    readonly Options options;
    readonly HttpClient http;
    readonly CancellationTokenSource abort = new();
    readonly SemaphoreSlim wake = new(0);
    readonly Task loop;
    volatile bool stopping;
    int stopped;

    string stream = "";
    long offset, nextBatch = 1, sendingTo;
    int failuresInARow;

    int acknowledged, failures;

    /// <summary>Batches the collector has acknowledged in this session.</summary>
    public int Acknowledged => Volatile.Read(ref acknowledged);
    /// <summary>Exchanges that did not acknowledge a batch in this session.</summary>
    public int Failures => Volatile.Read(ref failures);
    /// <summary>The background work (tests wait on it).</summary>
    public Task Completion => loop;

    AnalyticsUploader(string eventsPath, Uri endpoint, Options options)
    {
        this.eventsPath = eventsPath;
        string dir = Path.GetDirectoryName(eventsPath)!;
        cursorPath = Path.Combine(dir, "upload.cursor");
        lockPath = Path.Combine(dir, "upload.lock");
        this.endpoint = endpoint;
        this.options = options;
        // Redirects are followed by hand: the runtime would turn a redirected POST into a body-less GET.
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = options.Timeout })
        { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        loop = Task.Run(Run);
    }

    /// <summary>
    /// Starts uploading the stream's file when <paramref name="url"/> is set; null when it is empty, not an
    /// http(s) address (with one notice), when there is no data folder, or in a development build.
    /// </summary>
    public static AnalyticsUploader? Start(string? eventsPath, string? url, Options? options = null)
    {
        if (string.IsNullOrWhiteSpace(url) || string.IsNullOrEmpty(eventsPath)) return null;
        url = url.Trim();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsHttp(uri))
        {
            Debug.Notice($"Analytics upload: '{url}' is not an http(s) address; events stay in the local file only");
            return null;
        }
        if (Application.isDevelopmentBuild)
        {
            Debug.Log("Analytics upload is off in a development build");
            return null;
        }
        return new AnalyticsUploader(eventsPath, uri, options ?? new Options());
    }

    /// <summary>
    /// Sends what it can within the stop bound, then ends the background work. Never blocks longer than the
    /// bound plus a moment; an exchange cut short is sent again, unchanged, at the next start.
    /// </summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        stopping = true;
        wake.Release();
        if (loop.Wait(options.StopBound)) return;
        abort.Cancel();
        loop.Wait(TimeSpan.FromMilliseconds(500));
    }

    static bool IsHttp(Uri u) => u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps;

    async Task Run()
    {
        FileStream? held = null;
        try
        {
            held = HoldLock();
            if (held is null) return;
            bool loaded = false;
            while (!abort.IsCancellationRequested)
            {
                TimeSpan wait;
                try
                {
                    if (!loaded) { LoadCursor(); loaded = true; }
                    var batch = NextBatch();
                    if (batch is null)
                    {
                        if (stopping) return;
                        wait = options.Poll;
                    }
                    else if (batch.Events == 0)
                    {
                        Advance(batch);   // only lines that could not be read: nothing to send
                        continue;
                    }
                    else
                    {
                        string? failure = await Send(batch);
                        if (failure is null)
                        {
                            Advance(batch);
                            Interlocked.Increment(ref acknowledged);
                            if (failuresInARow > 0) Debug.Notice($"Analytics upload: delivering again after {failuresInARow} failed tries");
                            failuresInARow = 0;
                            continue;
                        }
                        Interlocked.Increment(ref failures);
                        if (stopping) return;
                        wait = Backoff(++failuresInARow);
                        string text = $"Analytics upload: batch {batch.Number} not delivered ({failure}); next try in {wait.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s";
                        if (failuresInARow == 1) Debug.Notice(text);
                        else Debug.LogWarning(text);
                    }
                }
                catch (Exception e)
                {
                    if (stopping) return;
                    wait = Backoff(++failuresInARow);
                    if (e is not (IOException or UnauthorizedAccessException)) Debug.LogException(e);
                    else if (failuresInARow == 1) Debug.Notice($"Analytics upload: cannot read the stream or record the cursor ({e.Message}); trying again later");
                }
                try { await wake.WaitAsync(wait, abort.Token); }
                catch (OperationCanceledException) { return; }
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            held?.Dispose();
            http.Dispose();
        }
    }

    /// <summary>One uploader per data folder: a second copy of the game would send every batch again.</summary>
    FileStream? HoldLock()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Notice($"Analytics upload: '{lockPath}' is held by another running copy of the game (or cannot be opened: {e.Message}); this copy does not upload");
            return null;
        }
    }

    TimeSpan Backoff(int inARow)
    {
        double s = options.FirstRetry.TotalSeconds * Math.Pow(2, Math.Min(inARow - 1, 30));
        s = Math.Min(s, options.MaxRetry.TotalSeconds);
        // A little spread so that many players do not come back at the same instant.
        return TimeSpan.FromSeconds(s * (1 + 0.1 * System.Random.Shared.NextDouble()));
    }

    // --- cursor ----------------------------------------------------------------------------------

    void LoadCursor()
    {
        long length = File.Exists(eventsPath) ? new FileInfo(eventsPath).Length : 0;
        if (!File.Exists(cursorPath))
        {
            StartOver(null);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(cursorPath));
            var r = doc.RootElement;
            stream = r.GetProperty("stream").GetString() ?? "";
            offset = r.GetProperty("offset").GetInt64();
            nextBatch = r.GetProperty("batch").GetInt64();
            sendingTo = r.TryGetProperty("sending_to", out var s) ? s.GetInt64() : 0;
            if (stream.Length == 0 || offset < 0 || nextBatch < 1 || (sendingTo != 0 && (sendingTo <= offset || sendingTo - offset > MaxFormedBytes)))
                throw new FormatException("values out of range");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            StartOver($"'{cursorPath}' is unreadable ({e.Message})");
            return;
        }
        if (offset > length || sendingTo > length || !AtLineStart(offset))
            StartOver($"'{eventsPath}' no longer holds the lines the cursor points past");
    }

    /// <summary>A new stream id from the first byte: the file is new, or the old position means nothing.</summary>
    void StartOver(string? why)
    {
        if (why is not null) Debug.Notice($"Analytics upload: {why}; sending the whole file again as a new stream");
        stream = Guid.NewGuid().ToString("N");
        offset = 0;
        nextBatch = 1;
        sendingTo = 0;
        SaveCursor();
    }

    bool AtLineStart(long at)
    {
        if (at == 0) return true;
        using var fs = OpenEvents();
        fs.Position = at - 1;
        return fs.ReadByte() == '\n';
    }

    void SaveCursor()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("stream", stream);
            w.WriteNumber("offset", offset);
            w.WriteNumber("batch", nextBatch);
            if (sendingTo != 0) w.WriteNumber("sending_to", sendingTo);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        Directory.CreateDirectory(Path.GetDirectoryName(cursorPath)!);
        // Written beside and renamed over: a crash leaves the old cursor or the new one, never half of one.
        string tmp = cursorPath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, cursorPath, overwrite: true);
    }

    void Advance(Batch b)
    {
        offset = b.End;
        if (b.Events > 0) nextBatch++;
        sendingTo = 0;
        SaveCursor();
    }

    // --- batches ---------------------------------------------------------------------------------

    sealed class Batch
    {
        public long Number, Offset, End;
        public int Events;
        public byte[] Body = Array.Empty<byte>();
    }

    FileStream OpenEvents() => new(eventsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

    /// <summary>
    /// The batch after the cursor: the one already formed (sending_to), else up to the limits of whole lines.
    /// Null when no whole line waits. Lines that are not JSON objects are skipped with a notice.
    /// </summary>
    Batch? NextBatch()
    {
        if (!File.Exists(eventsPath)) return null;
        using var fs = OpenEvents();
        if (fs.Length < offset)
        {
            StartOver($"'{eventsPath}' became shorter than the delivered part");
            return null;
        }
        if (fs.Length == offset) return null;
        bool formed = sendingTo != 0;
        long want = formed ? sendingTo - offset : Math.Min(options.MaxBytes, fs.Length - offset);
        var bytes = new byte[want];
        fs.Position = offset;
        fs.ReadExactly(bytes);

        var body = new MemoryStream();
        int events = 0, skipped = 0, pos = 0, used = 0;
        using (var w = new Utf8JsonWriter(body))
        {
            w.WriteStartObject();
            w.WriteString("stream", stream);
            w.WriteNumber("batch", nextBatch);
            w.WriteNumber("offset", offset);
            w.WriteStartArray("events");
            while (pos < bytes.Length && (formed || events < options.MaxEvents))
            {
                int nl = Array.IndexOf(bytes, (byte)'\n', pos);
                if (nl < 0) break;
                var line = new ReadOnlySpan<byte>(bytes, pos, nl - pos).TrimEnd((byte)'\r');
                pos = nl + 1;
                used = pos;
                if (line.Trim((byte)' ').Length == 0) continue;
                if (IsObject(line)) { w.WriteRawValue(line, skipInputValidation: true); events++; }
                else skipped++;
            }
            w.WriteEndArray();
            w.WriteNumber("end", offset + used);
            w.WriteEndObject();
        }
        if (used == 0)
        {
            if (formed || want < options.MaxBytes) return null;   // a line still being written
            return SkipOversizedLine(fs);
        }
        if (skipped > 0) Debug.Notice($"Analytics upload: skipped {skipped} line(s) of '{eventsPath}' that are not JSON objects");
        var batch = new Batch { Number = nextBatch, Offset = offset, End = offset + used, Events = events, Body = body.ToArray() };
        if (!formed && events > 0)
        {
            // Fixed before the first try, so a retry after a restart sends these same lines under this number.
            sendingTo = batch.End;
            SaveCursor();
        }
        return batch;
    }

    Batch? SkipOversizedLine(FileStream fs)
    {
        fs.Position = offset;
        var chunk = new byte[64 * 1024];
        long at = offset;
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            int nl = Array.IndexOf(chunk, (byte)'\n', 0, n);
            if (nl >= 0)
            {
                Debug.Notice($"Analytics upload: skipped a line of {at + nl - offset} bytes at {offset} in '{eventsPath}' (longer than {options.MaxBytes})");
                return new Batch { Number = nextBatch, Offset = offset, End = at + nl + 1 };
            }
            at += n;
        }
        return null;
    }

    static bool IsObject(ReadOnlySpan<byte> line)
    {
        var reader = new Utf8JsonReader(line);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return !reader.Read();   // nothing after the object
        }
        catch (JsonException) { return false; }
    }

    // --- the exchange ----------------------------------------------------------------------------

    /// <summary>Null when the collector acknowledged the batch; else why not.</summary>
    async Task<string?> Send(Batch batch)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        timeout.CancelAfter(options.Timeout);
        var ct = timeout.Token;
        var uri = endpoint;
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(batch.Body) };
                request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                using var answer = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
                int status = (int)answer.StatusCode;
                if (status is 301 or 302 or 307 or 308)
                {
                    if (hop >= MaxRedirects) return $"more than {MaxRedirects} redirects";
                    if (answer.Headers.Location is not { } loc) return $"answered {status} without a Location";
                    var next = loc.IsAbsoluteUri ? loc : new Uri(uri, loc);
                    if (!IsHttp(next)) return $"redirect to '{next}' refused: only http(s) is followed";
                    if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp) return $"redirect from https to '{next}' refused";
                    uri = next;
                    continue;
                }
                if (status is < 200 or > 299) return $"answered {status}";
                return await ReadAcknowledgement(answer, ct);
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested) { return "stopped"; }
        catch (OperationCanceledException) { return $"no answer within {options.Timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s"; }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return e.Message;
        }
    }

    /// <summary>A 2xx acknowledges only with an empty or JSON body: a portal's login page is not a collector.</summary>
    static async Task<string?> ReadAcknowledgement(HttpResponseMessage answer, CancellationToken ct)
    {
        await using var s = await answer.Content.ReadAsStreamAsync(ct);
        var buffer = new byte[MaxAnswerBytes + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = await s.ReadAsync(buffer.AsMemory(total), ct)) > 0) total += n;
        if (total > MaxAnswerBytes) return $"answer longer than {MaxAnswerBytes} bytes";
        var text = new ReadOnlySpan<byte>(buffer, 0, total);
        if (text.Trim("\r\n\t "u8).Length == 0) return null;
        try
        {
            using var _ = JsonDocument.Parse(buffer.AsMemory(0, total));
            return null;
        }
        catch (JsonException)
        {
            return $"answered {(int)answer.StatusCode} with a body that is not JSON";
        }
    }
}
