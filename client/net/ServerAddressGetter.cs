using Platform;

namespace Client.Net;

/// <summary>The directory server's base URL, read and changed by the scripts.</summary>
public static class ServerAddressGetter
{
    public const string DEFAULT_ADDRESS = "https://localhost/";

    private static readonly FlowStatic<string> ADDRESS = new(DEFAULT_ADDRESS);

    public static string Address
    {
        get => ADDRESS.Value;
        set => ADDRESS.Value = value;
    }
}
