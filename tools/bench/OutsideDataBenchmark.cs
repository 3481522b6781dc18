/*
 * Measures memory in two roles of one program. Without "--scenario" on the command line, Run acts
 * as the parent: it starts this program again for one scenario after another, passes on what each
 * child prints and sets the peaks against the normal one. With it, Run is the child: it starts a
 * FeedServer, points the game's ad addresses at it, steps a headless Session until the traffic
 * goes quiet and prints its figures. The text lines are the link between the two: the parent
 * parses the peak out of them, so their wording and number format are a contract.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Trekka.Engine;
using Trekka.Engine.Signals;
using Trekka.Playtest;

namespace Trekka.Bench;

/// <summary>
/// The game's peak memory while it fetches its ad feeds from a loopback server: a normal start (two feeds of a
/// few apps with small pictures) beside starts whose servers send what no feed should: icons of 8000 x 8000 px,
/// a 50 MB document, a feed of 10,000 apps. Each start runs in a process of its own (the peak of a process only
/// grows), headless, until both feeds are delivered or refused; it reports the peak resident memory, the
/// warnings, the pictures fetched and the apps delivered.
/// </summary>
public sealed class OutsideDataBenchmark : IBenchmark
{
    public string Name => "outside-data";
    public string Description => "peak memory of a start whose servers send huge icons, documents and feeds, beside a normal start";

    /// <summary>
    /// "normal" has to come first, since its peak is the divisor for the scenarios after it.
    /// </summary>
    static readonly string[] Scenarios = { "normal", "icons", "document", "feed" };

    public void Run(TextWriter output)
    {
        // Run is handed only a writer, so the scenario is read from the process's own command
        // line; the same check decides whether this process is parent or child.
        var args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, "--scenario");
        if (at >= 0 && at + 1 < args.Length)
        {
            RunScenario(args[at + 1], output);
            return;
        }
        double normal = 0;
        foreach (var scenario in Scenarios)
        {
            var (peak, lines) = Child(scenario);
            foreach (var line in lines) output.WriteLine(line);
            // A normal peak of 200 MB and an icons peak of 300 MB give 1.50. If the normal start
            // reported no peak, normal stays 0 and the ratios are left out.
            if (scenario == "normal") normal = peak;
            else if (normal > 0) output.WriteLine($"outside-{scenario}.peak_vs_normal: {peak / normal:0.00} ratio (goal 1.5)");
        }
    }

    static (double PeakMb, List<string> Lines) Child(string scenario)
    {
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument; a native launcher goes straight to the benchmark name.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(OutsideDataBenchmark).Assembly.Location);
        foreach (var a in new[] { "outside-data", "--scenario", scenario }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read below. Reading
        // them one after the other could deadlock once the child filled the pipe nobody was
        // reading.
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null) lines.Add(line);
        process.WaitForExit();
        if (process.ExitCode != 0) lines.Add($"outside-{scenario}: the start failed ({process.ExitCode}): {errors.Result.Trim()}");
        // "outside-icons.peak: 312.5 MB" splits at the spaces, and element 1 is 312.5. Other lines
        // count as 0, so a child that failed before its peak line yields 0, with the failure line
        // added above keeping the list from being empty.
        double peak = lines.Select(l => l.StartsWith($"outside-{scenario}.peak: ", StringComparison.Ordinal)
            ? double.Parse(l.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) : 0).Max();
        return (peak, lines);
    }

    static void RunScenario(string scenario, TextWriter output)
    {
        // The server comes first because its port, and so the addresses put in the environment
        // below, is known only once it is built. The addresses are set before the session is
        // created.
        using var server = new FeedServer(scenario);
        Environment.SetEnvironmentVariable("TREKKA_ADS_URL", server.Base + "ads");
        Environment.SetEnvironmentVariable("TREKKA_PROBE_URL", server.Base + "generate_204");
        // A null value removes the variable, so a setting inherited from the parent's shell does
        // not reach this start.
        foreach (var name in new[] { "TREKKA_ANALYTICS_URL", "TREKKA_BONUS_URL", "TREKKA_WEB_URL" }) Environment.SetEnvironmentVariable(name, null);
        int warnings = 0;
        var firstWarnings = new List<string>();
        // Counts warnings except those mentioning sound, and keeps the first line of the first
        // three as a sample. The counter and the list are guarded so that entries logged from
        // several threads do not corrupt them.
        Log.AddListener(entry =>
        {
            if (entry.Level != LogLevel.Warning || entry.Message.Contains("sound", StringComparison.OrdinalIgnoreCase)) return;
            Interlocked.Increment(ref warnings);
            lock (firstWarnings) if (firstWarnings.Count < 3) firstWarnings.Add(entry.Message.Split('\n')[0]);
        });
        var delivered = new Dictionary<string, int>();
        var (options, _) = Options.Parse(new[] { "--seed", "1" });
        var watch = Stopwatch.StartNew();
        using (var session = new Session(options!, TextWriter.Null))
        {
            // Keyed by container, so a feed delivered twice overwrites its count and does not look
            // like a second feed to the loop below.
            SignalHub.Get<WaitAdContainers>().AddListener((key, list) => delivered[key] = list.Count);
            // Frames with real time between them, until both feeds are in (or refused and quiet) or a minute passed.
            var quiet = Stopwatch.StartNew();
            int requests = 0;
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                session.Execute("step 6");
                Thread.Sleep(2);
                // A new request restarts the quiet clock. If the last one is seen at 3 s, the loop
                // ends just after 4 s when both feeds are in, or just after 8 s when one was
                // refused and never delivered.
                if (server.Requests != requests) { requests = server.Requests; quiet.Restart(); }
                if (delivered.Count == 2 && quiet.Elapsed > TimeSpan.FromSeconds(1)) break;
                if (quiet.Elapsed > TimeSpan.FromSeconds(5)) break;
            }
        }
        GC.Collect();
        // Formatted invariantly because the parent parses this number with the invariant culture;
        // a decimal comma would break that.
        output.WriteLine(FormattableString.Invariant($"outside-{scenario}.peak: {PeakResidentMb():0.0} MB"));
        output.WriteLine($"outside-{scenario}.warnings: {warnings} ({string.Join(" | ", firstWarnings)})");
        output.WriteLine($"outside-{scenario}.pictures_fetched: {server.PictureRequests} pictures");
        output.WriteLine($"outside-{scenario}.delivered: {string.Join(", ", delivered.OrderBy(d => d.Key).Select(d => $"{d.Key} {d.Value} apps"))}");
        output.WriteLine(FormattableString.Invariant($"outside-{scenario}.time: {watch.Elapsed.TotalSeconds:0.0} s"));
    }

    /// <summary>The process's peak resident memory (VmHWM), in megabytes.</summary>
    static double PeakResidentMb()
    {
        // The kernel gives this figure in kB: "VmHWM: 204800 kB" splits into three parts, and
        // 204800 / 1024 is 200 MB.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
    }

    /// <summary>The ads server of one scenario on the loopback address.</summary>
    sealed class FeedServer : IDisposable
    {
        readonly HttpListener listener = new();
        /// <summary>
        /// Filled in the constructor before Serve starts and only read afterwards, which lets
        /// concurrent answers share it without a lock.
        /// </summary>
        readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
        /// <summary>
        /// Raised by the answering tasks and read by the game loop on another thread, hence the
        /// interlocked writes and volatile reads.
        /// </summary>
        int requests, pictureRequests;

        public FeedServer(string scenario)
        {
            // HttpListener needs a definite port in its prefix. Binding to port 0 makes the system
            // choose a free one, which is released again for the listener to take.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            // Must be set before the Feed calls below, which build the picture addresses from it.
            Base = $"http://127.0.0.1:{port}/";
            // Outside the icons scenario the huge picture is the same array as the small one, so
            // its path always has an answer. With icons, the odd apps of the first feed (1 and 3
            // of 5) point to it.
            byte[] small = Png(256, 256), huge = scenario == "icons" ? Png(8000, 8000) : small;
            int apps = scenario == "feed" ? 10_000 : 5;
            // A feed of 10,000 apps with one picture each stays under the size of a refused document.
            files["/ads/more_apps.json"] = Feed("more", apps, i => scenario == "icons" && i % 2 == 1, scenario == "feed" ? 1 : 3);
            // Leaving the offer feed out is the switch for the document scenario: Answer streams
            // the huge document when this path has no entry.
            if (scenario != "document") files["/ads/offer.json"] = Feed("offer", 3, _ => false);
            files["/pictures/small.png"] = small;
            files["/pictures/huge.png"] = huge;
            listener.Prefixes.Add(Base);
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Base { get; }
        public int Requests => Volatile.Read(ref requests);
        public int PictureRequests => Volatile.Read(ref pictureRequests);

        /// <summary>
        /// Builds a feed of count apps, each with the first pictures entries of the type list, so 1
        /// leaves only the icon. The query, such as "?more3icon", gives every picture an address of
        /// its own while the path still leads to one of two files.
        /// </summary>
        byte[] Feed(string name, int count, Func<int, bool> hugeIcon, int pictures = 3)
        {
            var apps = Enumerable.Range(0, count).Select(i => new
            {
                isActive = true,
                appName = $"{name}{i}",
                urlscheme = $"org.maker.{name}{i}",
                urlandroid = $"https://store.example/{name}{i}",
                images = new[] { "icon", "banner", "iconbutton" }.Take(pictures).Select(type => new
                {
                    imageType = type,
                    imagePath = Base + $"pictures/{(type == "icon" && hugeIcon(i) ? "huge" : "small")}.png?{name}{i}{type}",
                    version = false,
                    locale = "en",
                    buttonText = "app_" + name,
                }).ToArray(),
            });
            return JsonSerializer.SerializeToUtf8Bytes(new { adContainers = apps });
        }

        /// <summary>A 50 MB feed, written as it goes so that the server itself holds none of it.</summary>
        static async Task SendHuge(HttpListenerResponse response)
        {
            byte[] head = Encoding.UTF8.GetBytes("{\"adContainers\":[],\"padding\":\""), tail = Encoding.UTF8.GetBytes("\"}");
            var chunk = new byte[65536];
            Array.Fill(chunk, (byte)'x');
            // 800 chunks of 65,536 bytes make 52,428,800 bytes of padding inside one JSON string,
            // so the document stays well formed with an empty app list.
            const int chunks = 50 * 16;
            response.StatusCode = 200;
            // The length is declared before the first write and must equal the bytes sent: head,
            // chunks and tail.
            response.ContentLength64 = head.Length + (long)chunks * chunk.Length + tail.Length;
            await response.OutputStream.WriteAsync(head);
            for (int i = 0; i < chunks; i++) await response.OutputStream.WriteAsync(chunk);
            await response.OutputStream.WriteAsync(tail);
        }

        async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Not awaited, so a long answer such as the huge document does not hold up the
                // next request.
                _ = Task.Run(() => Answer(context));
            }
        }

        async Task Answer(HttpListenerContext context)
        {
            // Counted before answering and whatever the outcome, since the game loop takes any
            // request as a sign of activity.
            Interlocked.Increment(ref requests);
            // AbsolutePath leaves out the query, which is how the many picture addresses match the
            // two stored paths.
            string path = context.Request.Url!.AbsolutePath;
            if (path.StartsWith("/pictures/", StringComparison.Ordinal)) Interlocked.Increment(ref pictureRequests);
            try
            {
                if (path == "/generate_204")
                {
                    context.Response.StatusCode = 204;
                }
                else if (path == "/ads/offer.json" && !files.ContainsKey(path)) await SendHuge(context.Response);
                else if (files.TryGetValue(path, out var body))
                {
                    context.Response.StatusCode = 200;
                    context.Response.ContentLength64 = body.Length;
                    await context.Response.OutputStream.WriteAsync(body);
                }
                else context.Response.StatusCode = 404;
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The game gave up on the answer (a refused document).
            }
        }

        public void Dispose()
        {
            // Stopping the listener makes the pending GetContextAsync throw, and that ends the
            // Serve loop.
            try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>A transparent PNG, its rows packed as they are written (an 8000 x 8000 one is about 250 KB).</summary>
    static byte[] Png(int width, int height)
    {
        using var file = new MemoryStream();
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel and colour type 6, RGBA. The three bytes left at zero select
        // standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // The inner using closes the zlib stream before packed is read: closing writes the last
        // block and the checksum, without which the image data would be cut short. leaveOpen keeps
        // packed usable.
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // One filter byte and four bytes a pixel, all zero: no filter, transparent black. The
            // same row is written height times, so an 8000 px picture needs a 32,001-byte buffer
            // and not its 256 MB of pixels.
            var row = new byte[1 + 4 * width];
            for (int y = 0; y < height; y++) zlib.Write(row);
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    static void Chunk(Stream file, string type, byte[] data)
    {
        // Type and data are joined because the checksum covers both, while the length written
        // before them counts the data alone.
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(typeAndData, 0);
        data.CopyTo(typeAndData, 4);
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        file.Write(typeAndData);
        // The standard CRC-32, bit by bit: start from all ones, fold in each byte, invert at the
        // end. For the empty IEND chunk the length is 0 and the checksum AE426082.
        uint c = 0xFFFFFFFF;
        foreach (byte b in typeAndData)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(number, c ^ 0xFFFFFFFF);
        file.Write(number);
    }
}
