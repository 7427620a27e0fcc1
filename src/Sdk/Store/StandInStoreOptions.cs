using System.Globalization;
using TwinRooms.Engine.Net;
using TwinRooms.Engine.Settings;

namespace TwinRooms.Sdk.Store;

/// <summary>How the stand-in store behaves and where its service is.</summary>
public sealed record StandInStoreOptions
{
    /// <summary>The build setting that fixes the compliance check's result code (default: the player may play).</summary>
    public const string ComplianceSetting = "StoreComplianceCode";

    /// <summary>The store service's base, e.g. "https://game.example.com/store"; without one no login succeeds.</summary>
    public string? ServiceUrl { get; init; }

    /// <summary>Folder of the sealed session file; by default the running engine's data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Carries the service requests; by default the running engine's transport.</summary>
    public WebTransport? Transport { get; init; }

    public int ComplianceCode { get; init; } = ComplianceCodes.LoginSuccess;

    /// <summary>How long the compliance check takes before its result is reported.</summary>
    public TimeSpan ComplianceDelay { get; init; } = TimeSpan.FromSeconds(0.3);

    /// <summary>Real seconds the compliance notice stays on screen.</summary>
    public float NoticeSeconds { get; init; } = 3f;

    /// <summary>Canvas sort order of the dialog; above every game canvas and the advert's.</summary>
    public int SortOrder { get; init; } = 10010;

    /// <summary>The options a build asks for: the compliance result from its settings.</summary>
    /// <exception cref="InvalidDataException">The compliance setting is not a whole number.</exception>
    public static StandInStoreOptions FromSettings(BuildSettings settings, string serviceUrl)
    {
        var code = ComplianceCodes.LoginSuccess;
        if (settings.TryGet(ComplianceSetting, out var text) && !string.IsNullOrWhiteSpace(text)
            && !int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out code))
        {
            throw new InvalidDataException(
                $"The build setting '{ComplianceSetting}' is '{text}'; give a compliance result code such as 500 (passes) or 1030.");
        }
        return new StandInStoreOptions { ServiceUrl = serviceUrl, ComplianceCode = code };
    }
}
