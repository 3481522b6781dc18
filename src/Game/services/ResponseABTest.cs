namespace Trekka;

/// <summary>The reply to the "device_groups" request, read by member name (other members are ignored).</summary>
public sealed class ResponseABTest
{
    /// <summary>The request's id, echoed.</summary>
    public long id;
    public string? jsonrpc;
    public ABTestResult? result;
}

/// <summary>The device's groups and the groups running now.</summary>
public sealed class ABTestResult
{
    public List<string>? device_groups;
    public List<string>? available_groups;
}
