using System.Diagnostics;
using System.Net.NetworkInformation;

namespace SevenTails.Engine;

/// <summary>What the device's network connection looks like.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
}

/// <summary>A fixed answer: the command line's --network online|offline, and tests.</summary>
public sealed class FixedNetworkReachability(NetworkReachability value) : INetworkReachability
{
    public NetworkReachability Reachability { get; set; } = value;
}

/// <summary>
/// The desktop's answer: reachable when any interface other than loopback is up and has an address.
/// A desktop has no carrier network, so a connected machine is on a local area network.
/// </summary>
public sealed class SystemNetworkReachability : INetworkReachability
{
    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up && nic.OperationalStatus != OperationalStatus.Unknown) continue;
                    if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    foreach (var a in nic.GetIPProperties().UnicastAddresses)
                        if (!System.Net.IPAddress.IsLoopback(a.Address)) return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }
}

/// <summary>Opens an address in the system's browser.</summary>
public interface IUrlOpener
{
    void Open(Uri uri);
}

/// <summary>Opens addresses with the desktop's own handler; the address is passed as one argument, never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri uri)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
        }
        using var _ = Process.Start(psi);
    }
}

/// <summary>Remembers what it was asked to open: headless runs and tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();
    public void Open(Uri uri) => Opened.Add(uri);
}

/// <summary>Opening a URL in the system: only absolute http and https addresses; any other is refused and logged.</summary>
public sealed class UrlService(IUrlOpener opener, GameLog log)
{
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Error($"open url: refused '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            opener.Open(uri);
            log.Info($"open url: {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"open url: cannot open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }
}
