using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// Asks the X server that DISPLAY names whether it will take a client, before the window library
/// does (which brings the whole process down when the server is missing or refuses it). The probe
/// speaks the X protocol's connection setup itself over a plain socket, with the cookie the
/// player's authority file holds for that display, so nothing of Xlib is touched first.
/// </summary>
internal static class XServerProbe
{
    private const string CookieName = "MIT-MAGIC-COOKIE-1";
    private const ushort FamilyInternet = 0, FamilyInternet6 = 6, FamilyLocal = 256, FamilyWild = 65535;

    /// <summary>What the probe found: the open connection (kept open until the window has its own,
    /// since an X server starts afresh when its last client leaves), or why there is none.</summary>
    internal readonly record struct Answer(IDisposable? Connection, string? Refusal);

    /// <summary>
    /// Connects to <paramref name="display"/> (a local socket for ":N", TCP port 6000+N for "host:N")
    /// and sends the connection setup. Null connection and null refusal: nothing answers there.
    /// A server that does not reply in time is given the benefit of the doubt.
    /// </summary>
    internal static Answer Probe(string display, string? authorityFile, TimeSpan replyWait)
    {
        if (!ParseDisplay(display, out string host, out int number)) return new Answer(null, null);
        Socket? socket = Connect(host, number, out bool local);
        if (socket is null) return new Answer(null, null);
        try
        {
            var cookie = FindCookie(authorityFile, host, number, local);
            socket.Send(SetupRequest(cookie));
            socket.ReceiveTimeout = (int)replyWait.TotalMilliseconds;
            var head = new byte[8];
            if (!ReadFully(socket, head)) return new Answer(socket, null);
            if (head[0] == 1) return new Answer(socket, null);
            string reason = "the server asked for another kind of authentication";
            if (head[0] == 0)
            {
                int length = head[1];
                var text = new byte[length];
                reason = length > 0 && ReadFully(socket, text)
                    ? Encoding.ASCII.GetString(text).Trim()
                    : "no reason given";
                if (reason.Length == 0) reason = "no reason given";
            }
            socket.Dispose();
            return new Answer(null, reason);
        }
        catch (SocketException)
        {
            // a reply that never came (timeout) or a server that hung up mid-setup: let the window library try
            return new Answer(socket, null);
        }
    }

    private static bool ParseDisplay(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        return int.TryParse(dot >= 0 ? rest[..dot] : rest, System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out number);
    }

    private static Socket? Connect(string host, int number, out bool local)
    {
        local = host.Length == 0 || host == "unix";
        try
        {
            if (local)
            {
                foreach (var endpoint in new[] { "\0/tmp/.X11-unix/X" + number, "/tmp/.X11-unix/X" + number })
                {
                    var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    try { s.Connect(new UnixDomainSocketEndPoint(endpoint)); return s; }
                    catch (SocketException) { s.Dispose(); }
                }
                if (host.Length > 0) return null;
                host = "localhost";
            }
            var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
            if (tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected) return tcp;
            tcp.Dispose();
            return null;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The connection setup: little-endian, protocol 11.0, with the cookie when there is one.</summary>
    internal static byte[] SetupRequest(byte[]? cookie)
    {
        byte[] name = cookie is null ? [] : Encoding.ASCII.GetBytes(CookieName);
        byte[] data = cookie ?? [];
        var request = new byte[12 + Pad(name.Length) + Pad(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad(name.Length));
        return request;
    }

    private static int Pad(int n) => (n + 3) & ~3;

    /// <summary>
    /// The cookie that Xlib would send: the authority file's first MIT cookie for this display number
    /// whose entry names this machine (a local connection) or the server's address (TCP), or a
    /// wildcard entry. Null when there is none or the file is missing or damaged; then the setup goes
    /// without one, as Xlib's would, and the server decides.
    /// </summary>
    internal static byte[]? FindCookie(string? authorityFile, string host, int number, bool local)
    {
        if (string.IsNullOrEmpty(authorityFile)) return null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(authorityFile);
            if (!info.Exists || info.Length > 1 << 20) return null;
            bytes = File.ReadAllBytes(authorityFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        string wanted = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        byte[][] addresses = local ? [] : ServerAddresses(host);
        // TCP to this machine itself is looked up as a local entry, as Xlib does
        if (!local && addresses.Any(a => System.Net.IPAddress.IsLoopback(new System.Net.IPAddress(a)))) local = true;
        string me = ShortName(Environment.MachineName);
        int at = 0;
        while (at < bytes.Length)
        {
            if (!ReadU16(bytes, ref at, out ushort family)) return null;
            if (!ReadField(bytes, ref at, out var address) || !ReadField(bytes, ref at, out var num)
                || !ReadField(bytes, ref at, out var name) || !ReadField(bytes, ref at, out var data))
                return null;
            if (num.Length > 0 && Encoding.ASCII.GetString(num) != wanted) continue;
            if (Encoding.ASCII.GetString(name) != CookieName) continue;
            bool matches = family switch
            {
                FamilyWild => true,
                FamilyLocal => local && string.Equals(ShortName(Encoding.ASCII.GetString(address)), me, StringComparison.OrdinalIgnoreCase),
                FamilyInternet or FamilyInternet6 => !local && Contains(addresses, address),
                _ => false,
            };
            if (matches) return data.ToArray();
        }
        return null;
    }

    private static bool Contains(byte[][] addresses, ReadOnlySpan<byte> address)
    {
        foreach (var a in addresses)
            if (address.SequenceEqual(a)) return true;
        return false;
    }

    private static string ShortName(string host)
    {
        int dot = host.IndexOf('.');
        return dot > 0 ? host[..dot] : host;
    }

    private static byte[][] ServerAddresses(string host)
    {
        try { return System.Net.Dns.GetHostAddresses(host).Select(a => a.GetAddressBytes()).ToArray(); }
        catch (Exception ex) when (ex is SocketException or ArgumentException) { return []; }
    }

    private static bool ReadU16(byte[] bytes, ref int at, out ushort value)
    {
        value = 0;
        if (at + 2 > bytes.Length) return false;
        value = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
        at += 2;
        return true;
    }

    private static bool ReadField(byte[] bytes, ref int at, out ReadOnlySpan<byte> field)
    {
        field = default;
        if (!ReadU16(bytes, ref at, out ushort length) || at + length > bytes.Length) return false;
        field = bytes.AsSpan(at, length);
        at += length;
        return true;
    }

    private static bool ReadFully(Socket socket, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }
}
