/*
 * Measures the game server from a process of its own. RunAsync takes a LoadPlan, opens one HTTP
 * client for the server and one for the bare endpoint, and warms up each operation. It then
 * alternates one-second closed-loop slices to find each case's peak and ratio, replays each case
 * at 70 % of that peak, and prints both tables. Results are joined to cases by position, so the
 * lists must keep the order of the case array. The request helpers reduce an HTTP answer to
 * success or failure, which LoadRunner counts as a latency sample or a failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;

namespace TwinRooms.Bench;

/// <summary>The load process: drives every case against the game server and the bare endpoint alike, and prints each
/// case's ratio to the bare endpoint and its latency spread at 70 % of its peak.</summary>
public static class LoadClient
{
    /// <summary>
    /// First of exactly two command-line arguments that make Program run the load instead of
    /// hosting; the second is the path given to LoadPlan.Load.
    /// </summary>
    public const string Mode = "--load-plan";

    /// <summary>
    /// The signature covers this raw text while the form carries it percent-escaped, so both must
    /// start from the same constant.
    /// </summary>
    private const string LeisureData = """{"seriesName":"A","schedule":"A3"}""";

    public static async Task RunAsync(LoadPlan plan)
    {
        var (kind, connections, seconds) = (plan.Kind, plan.Connections, plan.Seconds);
        using var bareHttp = Client(plan.BareUrl, connections);
        using var http = Client(plan.ServerUrl, connections);
        var tokens = plan.Tokens;
        // Workers take tokens round robin: with 8 tokens, workers 1 and 9 both use token 1. The
        // plan must hold at least one token, since the remainder by zero throws.
        string Token(int worker) => tokens[worker % tokens.Count];
        using var host = Process.GetProcessById(plan.HostProcessId);
        using var self = Process.GetCurrentProcess();
        async Task<LatencyReport> SliceAsync(string name, Func<int, int, Task<bool>> operation)
        {
            // Process caches its counters, so each reading needs a Refresh first; without the
            // second one the difference would not show the slice's work. The host's figure covers
            // its whole process, not one endpoint.
            host.Refresh();
            self.Refresh();
            var (server, client) = (host.TotalProcessorTime, self.TotalProcessorTime);
            var report = await LoadRunner.ClosedLoopAsync(name, connections, 1, operation);
            host.Refresh();
            self.Refresh();
            return report with
            {
                ServerCpuSeconds = (host.TotalProcessorTime - server).TotalSeconds,
                ClientCpuSeconds = (self.TotalProcessorTime - client).TotalSeconds,
            };
        }

        // The goal sits in the tuple so that the filter drops a case together with its goal. A
        // null Only keeps all five cases, "download" keeps two, and a goal of 0 marks a case that
        // is printed but not judged.
        var cases = new (string Name, Func<int, int, Task<bool>> Operation, double Goal)[]
        {
            ("rank list", (w, _) => GetOkAsync(http, "/data/challenge/getranklist", Token(w)), 0.50),
            ("health (no login, no database)", (_, _) => GetOkAsync(http, "/health", null), 0),
            ("progress download", (w, _) => GetOkAsync(http, "/data/leisure/getschedule", Token(w)), 0.50),
            ("finish count download", (w, _) => GetOkAsync(http, "/data/challenge/getchallengefinishcount", Token(w)), 0.50),
            ("nonce + signed save pair", (w, _) => SavePairAsync(http, Token(w)), 0.15),
        }.Where(c => plan.Only is null || c.Name.Contains(plan.Only, StringComparison.OrdinalIgnoreCase)).ToArray();
        Func<int, int, Task<bool>> bareOperation = (_, _) => GetOkAsync(bareHttp, BareEndpoint.Path, null);
        // One warm-up second per case, so neither side is measured while it still compiles.
        foreach (var operation in cases.Select(c => c.Operation).Prepend(bareOperation))
            await LoadRunner.ClosedLoopAsync("warm-up", connections, 1, operation);

        // Each case runs in slices that alternate with slices of the bare endpoint, and its ratio is the median of
        // the slices' ratios: other work on the machine then weighs on both sides of each ratio alike.
        var ratios = new List<(LatencyReport Peak, double Ratio)>();
        foreach (var (name, operation, _) in cases)
        {
            var slices = new List<(LatencyReport Bare, LatencyReport Case)>();
            // At least three rounds even for a plan of one or two seconds, so that the median can
            // leave out one disturbed slice.
            for (var round = 0; round < Math.Max(3, seconds); round++)
            {
                var bareSlice = await SliceAsync("bare Kestrel JSON", bareOperation);
                slices.Add((bareSlice, await SliceAsync(name, operation)));
            }
            // Slice ratios of 0.52, 0.31 and 0.55 sort to 0.31, 0.52, 0.55, and index 3 / 2 = 1
            // picks 0.52. With an even count this takes the upper of the two middle values.
            var median = slices.Select(s => s.Case.PerSecond / s.Bare.PerSecond).Order().ElementAt(slices.Count / 2);
            var peak = LatencyReport.Merge(name, slices.Select(s => s.Case));
            ratios.Add((peak, median));
            var bare = LatencyReport.Merge("bare", slices.Select(s => s.Bare));
            Console.WriteLine(peak + string.Create(CultureInfo.InvariantCulture,
                $"   bare beside it {bare.PerSecond:F0} /s, CPU us/op server {bare.ServerCpuMicrosPerOp:F0} client {bare.ClientCpuMicrosPerOp:F0}"));
        }
        var paced = new List<LatencyReport>();
        // This pairing by position holds because the loop above adds exactly one ratio per case,
        // in case order.
        foreach (var ((name, operation, _), (peak, _)) in cases.Zip(ratios))
        {
            // A peak of 10,000 /s is paced at 7,000 /s. Twice as many workers as connections send
            // here, but the handler still opens no more than the planned number, so a request that
            // waits for a free connection has that wait in its latency.
            var report = await LoadRunner.FixedRateAsync(name + " at 70 % of peak", connections * 2, seconds, peak.PerSecond * 0.7, operation);
            paced.Add(report);
            Console.WriteLine(report);
        }

        Console.WriteLine($"{kind} ratios to the bare endpoint at {connections} connections (median of paired slices):");
        foreach (var ((peak, ratio), goal) in ratios.Zip(cases.Select(c => c.Goal)))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {peak.Name,-32} {ratio,6:P0}   {(goal > 0 ? $"goal >= {goal:P0}   {(ratio >= goal ? "met" : "MISSED")}" : "(for comparison)")}"));
        Console.WriteLine($"{kind} p99 / p50 at 70 % of peak (goal <= 10):");
        foreach (var report in paced)
        {
            // A p50 of 2 ms and a p99 of 12 ms give 6.0. A p50 of zero yields 0 instead of a
            // division by zero.
            var spread = report.P50Ms > 0 ? report.P99Ms / report.P50Ms : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {report.Name,-48} {spread,6:F1}   {(spread <= 10 ? "met" : "MISSED")}"));
        }
        Console.WriteLine();
    }

    private static HttpClient Client(string baseUrl, int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseProxy = false }) { BaseAddress = new Uri(baseUrl) };

    private static async Task<bool> SavePairAsync(HttpClient http, string token)
    {
        // One operation is two round trips, nonce then save, so its rate counts pairs and not
        // requests. Without a nonce the pair fails at once and no save is sent.
        if (await NonceAsync(http, token) is not { } nonce)
            return false;
        // The same time string goes into the signature and the timestamp header. Reading the clock
        // twice could straddle a second and make the two disagree.
        var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var form = $"data={Uri.EscapeDataString(LeisureData)}&nonce={nonce}&sign={SaveSigner.Sign(LeisureData, time, nonce)}";
        using var request = Request(HttpMethod.Post, "/data/leisure/saveschedule", token, time);
        request.Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        return await SendOkAsync(http, request) is not null;
    }

    // The nonce answer is {"status":"0","nonce":"..."}: read with a search, so the client's cost stays small beside the server's.
    private static async Task<string?> NonceAsync(HttpClient http, string token)
    {
        using var request = Request(HttpMethod.Post, "/valid/nonce", token, null);
        request.Content = new StringContent("allow=%2Fdata%2Fleisure%2Fsaveschedule", Encoding.UTF8, "application/x-www-form-urlencoded");
        if (await SendOkAsync(http, request) is not { } body)
            return null;
        var text = Encoding.UTF8.GetString(body);
        var start = text.IndexOf("\"nonce\":\"", StringComparison.Ordinal);
        if (start < 0)
            return null;
        // For {"status":"0","nonce":"ab12"} the marker is found at 14 and is 9 long, so the value
        // starts at 23 and runs up to the quote at 27.
        start += "\"nonce\":\"".Length;
        return text[start..text.IndexOf('"', start)];
    }

    private static async Task<bool> GetOkAsync(HttpClient http, string path, string? token)
    {
        using var request = Request(HttpMethod.Get, path, token, null);
        return await SendOkAsync(http, request) is not null;
    }

    private static HttpRequestMessage Request(HttpMethod method, string path, string? token, string? time)
    {
        var request = new HttpRequestMessage(method, path);
        // A request without a login sends the literal text null. Adding without validation puts
        // the token in as it is, with no check of the header's format.
        request.Headers.TryAddWithoutValidation("Authorization", token ?? "null");
        request.Headers.TryAddWithoutValidation("timestamp", time ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        return request;
    }

    private static ReadOnlySpan<byte> OkStart => "{\"status\":\"0\""u8;

    /// <returns>The answer's bytes when it is HTTP 200 and starts with status "0", else null. Only that start is
    /// checked, so the client's own parsing of a long list does not count against the server.</returns>
    private static async Task<byte[]?> SendOkAsync(HttpClient http, HttpRequestMessage request)
    {
        try
        {
            // SendAsync returns only after the whole body has arrived, so the measured latency
            // includes the download. Connection errors become null and count as failures; other
            // exceptions, such as a timeout's cancellation, pass to the caller.
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode == HttpStatusCode.OK && body.AsSpan().StartsWith(OkStart) ? body : null;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }
}
