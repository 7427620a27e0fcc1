/*
 * Checks how UserGPSService turns a device position into a status text and a street address, and
 * what it shows when either step fails. The constructor opens a menu with a scripted server,
 * installs the scripted location and adds the service to the manager's object. A test sets the
 * location's state and the server's answer, starts the service, and steps frames until IsRunning
 * is false. The last theory leaves the service out and tests StandInLocationService on real time.
 */
using System.Globalization;
using System.Net;
using TwinRooms.Engine.Logging;
using TwinRooms.Engine.Settings;
using TwinRooms.Sdk.Location;
using TwinRooms.Game.Tests.Services;

using TwinRooms.TestKit;

namespace TwinRooms.Game.Tests.Accounts;

[Collection(StoreSdkCollection.Name)]
public sealed class UserGPSServiceTests : IDisposable
{
    private readonly ScriptedLocation location = new();
    private readonly AccountsMenu menu;
    /// <summary>
    /// Read anew at each request, so a test may replace it after construction.
    /// </summary>
    private Func<SeenRequest, HttpResponseMessage> answer =
        _ => ScriptedServer.Json("{\"status\":\"1\",\"regeocode\":{\"formatted_address\":\"北京市东城区\"}}");

    public UserGPSServiceTests()
    {
        menu = new AccountsMenu(new ScriptedServer(r => answer(r)), new ScriptedStore());
        LocationServices.Use(menu.Stage, location);
        menu.Open();
        Service = menu.Manager.GameObject.AddComponent<UserGPSService>();
        // A recognisable starting address, so that a failed lookup can be shown to have left it
        // alone.
        Service.userAddress = "scene address";
    }

    private UserGPSService Service { get; }

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// German formatting would write 116,4 and break the comma-separated location parameter, so
    /// numbers must ignore the culture. The last row shows that an address is accepted even when
    /// the HTTP status is 500.
    /// </summary>
    [Theory]
    [InlineData("en-US", HttpStatusCode.OK)]
    [InlineData("de-DE", HttpStatusCode.OK)]
    [InlineData("de-DE", HttpStatusCode.InternalServerError)]
    public void A_fix_at_once_asks_for_longitude_then_latitude_in_invariant_decimals_and_keeps_the_address(string culture, HttpStatusCode http)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            location.Fix(new LocationFix(39.9f, 116.4f, 43.5f, 5f, 3f, 1700000000.25));
            answer = _ => ScriptedServer.Json("{\"status\":\"1\",\"regeocode\":{\"formatted_address\":\"北京市东城区\"}}", http);
            var seen = new List<string>();

            Service.StartGPSService();
            // The status is sampled at each check of the condition, so a brief "Initializing"
            // would be caught; none may appear, because the location is already running.
            menu.Driver.StepUntil(() => { seen.Add(Service.status); return !Service.IsRunning; }, "the lookup", within: TestStage.AnswerTime);

            var sent = Assert.Single(menu.Server.Seen);
            // The query puts longitude before latitude, the reverse of the order in LocationFix
            // and in the status text.
            Assert.Equal(AccountsMenu.BaseUrl + "/v3/geocode/regeo?key=test-geocode-key&location=116.4,39.9", sent.Url);
            Assert.DoesNotContain(seen, s => s.StartsWith("Initializing", StringComparison.Ordinal));
            Assert.Equal("Location: \n纬度：39.9\n经度：116.4\n海拔：43.5\n水平精度：5\n垂直精度：3\n时间戳：1700000000.25", Service.status);
            Assert.Equal("北京市东城区", Service.userAddress);
            Assert.Equal((1, 1), (location.Starts, location.Stops));
        }
        finally
        {
            // The culture belongs to the thread, so it is restored even after a failed assertion,
            // or later tests on this thread would inherit it.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_service_still_starting_after_twenty_one_second_waits_times_out()
    {
        location.Status = LocationServiceStatus.Initializing;
        // Quarter-second frames add up to whole seconds exactly, so rounding cannot shift the
        // countdown.
        menu.Driver.FrameSeconds = 0.25f;

        Service.StartGPSService();
        Assert.Equal("Initializing>>>20", Service.status);
        // After 19.5 s nineteen one-second waits are over, which leaves 20 - 19 = 1 on display.
        menu.Driver.StepSeconds(19.5f);
        Assert.Equal("Initializing>>>1", Service.status);
        // This brings the total to 20.25 s, just past the twentieth and last wait.
        menu.Driver.StepSeconds(0.75f);

        Assert.Equal(UserGPSService.TimedOut, Service.status);
        Assert.Empty(menu.Server.Seen);
        // The location service must be stopped on a timeout too, and without a position no address
        // is requested.
        Assert.Equal(1, location.Stops);
    }

    [Fact]
    public void A_failed_service_reports_that_it_cannot_find_the_position()
    {
        // Failed before the start, so the service has to give up without counting down.
        location.Status = LocationServiceStatus.Failed;

        Service.StartGPSService();
        menu.Driver.Step();

        Assert.Equal(UserGPSService.NoPosition, Service.status);
        Assert.Equal("scene address", Service.userAddress);
    }

    [Fact]
    public void A_second_press_while_a_lookup_runs_starts_no_other_and_one_after_it_does()
    {
        location.Status = LocationServiceStatus.Initializing;
        Service.StartGPSService();
        menu.Driver.StepSeconds(1.5f);
        // Pressed 1.5 s into the first lookup, so it must be ignored; the totals of two starts and
        // two requests come from the first and third presses.
        Service.StartGPSService();
        location.Fix(new LocationFix(31.2f, 121.5f, 0, 0, 0, 0));
        menu.Driver.StepUntil(() => !Service.IsRunning, "the lookup", within: TestStage.AnswerTime);

        Service.StartGPSService();
        menu.Driver.StepUntil(() => !Service.IsRunning, "the second lookup", within: TestStage.AnswerTime);

        Assert.Equal(2, menu.Server.Seen.Count);
        Assert.Equal(2, location.Starts);
    }

    /// <summary>
    /// Three ways to get no address: the request throws, the body is not JSON, and valid JSON lacks
    /// the field. Each keeps the old address and logs its reason.
    /// </summary>
    [Theory]
    [InlineData("unreachable", "regeo: Error: Connection refused")]
    [InlineData("<html>busy</html>", "no regeocode.formatted_address")]
    [InlineData("{\"status\":\"0\",\"info\":\"INVALID_USER_KEY\"}", "no regeocode.formatted_address")]
    public void An_answer_without_an_address_keeps_the_last_one_and_says_why(string body, string logged)
    {
        location.Fix(new LocationFix(1f, 2f, 0, 0, 0, 0));
        // "unreachable" is a marker that makes the server throw, not a body. The other rows arrive
        // with HTTP 403, yet the logged reason is the missing address.
        answer = _ => body == "unreachable" ? throw new HttpRequestException("Connection refused") : ScriptedServer.Json(body, HttpStatusCode.Forbidden);

        Service.StartGPSService();
        menu.Driver.StepUntil(() => !Service.IsRunning, "the lookup", within: TestStage.AnswerTime);

        Assert.Equal("scene address", Service.userAddress);
        Assert.Contains(menu.Log.Lines, l => l.Contains(logged));
        Assert.Equal(1, location.Stops);
    }

    /// <summary>
    /// Spaces and a third number are accepted. An empty setting, a malformed one and a latitude of
    /// 95, beyond the limit of 90, all end as Failed.
    /// </summary>
    [Theory]
    [InlineData("39.9042, 116.4074", LocationServiceStatus.Running)]
    [InlineData("39.9,116.4,44", LocationServiceStatus.Running)]
    [InlineData("", LocationServiceStatus.Failed)]
    [InlineData("116,4;39,9", LocationServiceStatus.Failed)]
    [InlineData("95,10", LocationServiceStatus.Failed)]
    public void The_stand_in_runs_with_the_fix_of_its_setting_and_fails_without_one(string setting, LocationServiceStatus settled)
    {
        var log = new MemoryLogSink();
        var settings = new BuildSettings(new Dictionary<string, string> { ["DeviceLocation"] = setting }, "test", _ => null);
        var service = StandInLocationService.FromSettings(settings, new Logger(log));
        var start = DateTime.UtcNow;

        service.StartLocating();
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        SpinWait.SpinUntil(() => service.Status != LocationServiceStatus.Initializing, TimeSpan.FromSeconds(5));

        Assert.Equal(settled, service.Status);
        // Settling takes at least one second, so callers do meet the Initializing state.
        Assert.True(DateTime.UtcNow - start >= TimeSpan.FromSeconds(1));
        // Only a setting that is present but unusable is logged by name; an empty one fails
        // without a log line.
        Assert.Equal(setting.Length > 0 && settled == LocationServiceStatus.Failed, log.Lines.Any(l => l.Contains("DeviceLocation")));
        // The tolerance lets one expected value serve both good rows: 39.9042 is 0.0042 away from
        // 39.9.
        if (settled == LocationServiceStatus.Running) Assert.Equal(39.9f, service.LastData.Latitude, 0.01f);
        service.StopLocating();
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
    }

    /// <summary>
    /// A location service that changes state only when the test says so: starting and stopping are
    /// just counted.
    /// </summary>
    private sealed class ScriptedLocation : ILocationService
    {
        /// <summary>
        /// Begins as Running, so a test that sets nothing else needs no wait; volatile makes a
        /// change visible to other threads at once.
        /// </summary>
        private volatile LocationServiceStatus status = LocationServiceStatus.Running;

        public LocationServiceStatus Status
        {
            get => status;
            set => status = value;
        }

        public LocationFix LastData { get; private set; }
        public int Starts { get; private set; }
        public int Stops { get; private set; }

        public void Fix(LocationFix fix)
        {
            // The data is stored before the status, so code that sees Running also finds the new
            // fix.
            LastData = fix;
            Status = LocationServiceStatus.Running;
        }

        public void StartLocating() => Starts++;

        public void StopLocating() => Stops++;
    }
}
