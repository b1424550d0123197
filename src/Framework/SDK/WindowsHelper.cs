using System.Net.NetworkInformation;

namespace Framework.SDK;

/// <summary>The machine's physical network address, for the stand-alone adapter's platform data (only when opted in).</summary>
public static class WindowsHelper
{
    /// <summary>The first non-empty physical address of the machine's interfaces; "" when none has one.</summary>
    public static string GetMac()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return "";
        }
        return GetMac(interfaces);
    }

    /// <summary>
    /// The first non-empty physical address of <paramref name="interfaces"/>, in their order, as upper-case
    /// hexadecimal digits, two per byte, without separators; "" when none has one.
    /// </summary>
    public static string GetMac(IEnumerable<NetworkInterface> interfaces)
    {
        foreach (NetworkInterface ni in interfaces)
        {
            byte[] bytes = ni.GetPhysicalAddress().GetAddressBytes();
            if (bytes.Length > 0)
                return Convert.ToHexString(bytes);
        }
        return "";
    }
}
