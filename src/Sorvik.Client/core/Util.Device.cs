// Device helpers of the utility library: network reachability and the desktop's hardware address.
using System.Net.NetworkInformation;
using System.Text;
using Sorvik.Engine;

namespace Tessaril;

public partial class Util
{
    /// <summary>True unless the engine reports the network as not reachable.</summary>
    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>True only when the network is reached through a local (Wi-Fi) network.</summary>
    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>"wifi", "4G" for any carrier data network, or "No Network".</summary>
    public static string Network => Application.InternetReachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => "wifi",
        NetworkReachability.ReachableViaCarrierDataNetwork => "4G",
        _ => "No Network",
    };

    /// <summary>
    /// The hardware address of the first network interface that has one, as six hex pairs joined by ":";
    /// "" when there is none or the interfaces cannot be listed.
    /// </summary>
    public static string GetWinMacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var text = nic.GetPhysicalAddress().ToString();
                if (text.Length == 0) continue;
                return FormatMacAddress(text);
            }
        }
        catch (NetworkInformationException)
        {
        }
        return "";
    }

    internal static string FormatMacAddress(string hex)
    {
        var sb = new StringBuilder(hex.Length + hex.Length / 2);
        for (var i = 0; i < hex.Length; i++)
        {
            if (i > 0 && i % 2 == 0) sb.Append(':');
            sb.Append(hex[i]);
        }
        return sb.ToString();
    }
}
