namespace Client.Net;

/// <summary>The directory server's base URL, read and changed by the scripts.</summary>
public static class ServerAddressGetter
{
    public const string DEFAULT_ADDRESS = "https://localhost/";

    public static string Address { get; set; } = DEFAULT_ADDRESS;
}
