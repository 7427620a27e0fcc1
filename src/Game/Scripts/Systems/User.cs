using TwinRooms.Engine.Storage;

/// <summary>The logged-in player as the stored login token and the store account name tell, taken when made.</summary>
public sealed class User
{
    public const string NameKey = "name";
    public const string UnknownName = "unknown";

    private readonly string token;
    private readonly string userName;
    private readonly string? uid;

    /// <exception cref="InvalidOperationException">The stored token has expired.</exception>
    /// <exception cref="FormatException">No token is stored or it cannot be read ("解析异常").</exception>
    public User()
    {
        token = LocalCache.GetString(BaseService.TokenKey)
            ?? throw new InvalidOperationException("The stored login token has expired; log in again.");
        userName = Prefs.HasKey(NameKey) ? Prefs.GetString(NameKey, UnknownName) : UnknownName;
        uid = JWT.Dejwt(token).Text("uid");
    }

    public string GetToken() => token;

    public string GetUserName() => userName;

    public string? GetUID() => uid;

    // The token is a credential: keep it out of anything that prints the object.
    public override string ToString() => $"User {userName} ({uid})";
}
