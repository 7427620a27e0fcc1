namespace TwinRooms.Server.Geocoding;

/// <summary>A city of the built-in table: where it is and how its address is written.</summary>
public sealed record City(string FormattedAddress, double Longitude, double Latitude);
