/*
 * Polls the location service every frame and copies its status and address into two texts whenever
 * either string has been replaced.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>Shows the location lookup's status and the address it found; the view stays hidden until a lookup has started.</summary>
public class LocationView : Component
{
    public UserGPSService? service;
    public GameObject? view;
    public Text? statusText;
    public Text? addressText;

    private string? shownStatus;
    private string? shownAddress;

    protected override void Start()
    {
        // Takes the strings present at start as the baseline, so a status the service already
        // holds does not open the view.
        shownStatus = service?.status;
        shownAddress = service?.userAddress;
    }

    protected override void Update()
    {
        if (service == null) return;
        // Compares by reference: a new string object with the same text still counts as a change.
        if (!ReferenceEquals(shownStatus, service.status))
        {
            shownStatus = service.status;
            if (statusText != null) statusText.Value = shownStatus;
            if (view != null && !view.ActiveSelf) view.SetActive(true);
        }
        if (!ReferenceEquals(shownAddress, service.userAddress))
        {
            shownAddress = service.userAddress;
            if (addressText != null) addressText.Value = shownAddress;
        }
    }
}
