namespace Khiaban.Tests.Lan;

/// <summary>A test on the namespace LAN: skipped, with the reason, on a machine that cannot make it
/// (not root, no network namespaces, or for a slow link no delay and loss tools).</summary>
public sealed class LanFactAttribute : FactAttribute
{
    public LanFactAttribute(bool slowLink = false)
    {
        string? why = slowLink ? LanNetwork.faultsUnavailable : LanNetwork.unavailable;
        if (why is not null) Skip = why;
    }
}
