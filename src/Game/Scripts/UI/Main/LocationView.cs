using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>Shows the location lookup's status and the address it found.</summary>
public class LocationView : Component
{
    public UserGPSService? service;
    public Text? statusText;
    public Text? addressText;

    private string? shownStatus;
    private string? shownAddress;

    protected override void Update()
    {
        if (service == null) return;
        if (!ReferenceEquals(shownStatus, service.status))
        {
            shownStatus = service.status;
            if (statusText != null) statusText.Value = shownStatus;
        }
        if (!ReferenceEquals(shownAddress, service.userAddress))
        {
            shownAddress = service.userAddress;
            if (addressText != null) addressText.Value = shownAddress;
        }
    }
}
