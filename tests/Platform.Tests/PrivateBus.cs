/*
 * Gives the notification tests a D-Bus session and a service under their control. PrivateBus
 * starts a dbus-daemon and waits for the address it prints; NotificationServer.Start connects
 * there and takes the notifications name. Client calls then arrive in HandleMethodAsync, which
 * replies and records them in concurrent queues that the test thread drains. BusFactAttribute uses
 * the same PATH search as PrivateBus to decide whether a test can run. A server declared after its
 * bus with using is disposed before it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace PantryPile.Platform.Tests;

/// <summary>
/// A session bus of the test's own: a dbus-daemon started with a configuration that lets anyone own any name
/// and starts no service on demand, listening in a folder of its own. Nothing on the machine's own buses is
/// touched, and no real notification service can answer on it.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    /// <summary>
    /// Searches PATH anew on each read and is null when no folder there holds the program.
    /// </summary>
    public static string? Daemon => FindOnPath("dbus-daemon");

    readonly Process _daemon;
    readonly string _dir;
    public readonly string Address;

    public PrivateBus()
    {
        var daemon = Daemon ?? throw new InvalidOperationException("dbus-daemon is not installed (apt-get install dbus-daemon)");
        _dir = Directory.CreateTempSubdirectory("pantry-pile-bus-").FullName;
        var config = Path.Combine(_dir, "bus.conf");
        // With unix:dir the daemon picks a socket name of its own inside the folder, so buses
        // running side by side do not collide. The full address is therefore known only once the
        // daemon prints it.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
              "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={_dir}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo(daemon) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the daemon stays the very process started here, so HasExited and Kill act
        // on it. --print-address=1 writes the address to standard output, which is why that stream
        // is redirected.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        _daemon = Process.Start(psi) ?? throw new InvalidOperationException("cannot start dbus-daemon");
        var read = _daemon.StandardOutput.ReadLineAsync();
        // The wait is bounded so that a silent daemon cannot hang the test run. A null line means
        // the output ended without an address, as when the daemon exits on start.
        if (!read.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(read.Result))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon did not say where it listens: " + _daemon.StandardError.ReadToEnd());
        }
        Address = read.Result.Trim();
    }

    public void Dispose()
    {
        try { if (!_daemon.HasExited) _daemon.Kill(); } catch (InvalidOperationException) { }
        // Gives the killed daemon up to five seconds to end before its folder, which holds the
        // configuration and the socket, is deleted.
        _daemon.WaitForExit(5000);
        _daemon.Dispose();
        // A folder that cannot be deleted, or is already gone, does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static string? FindOnPath(string name)
    {
        // An unset PATH counts as empty and leads to null; otherwise the first folder that holds
        // the file wins.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>A test that needs dbus-daemon: skipped with the reason where it is missing, unless CI runs it (then it fails).</summary>
public sealed class BusFactAttribute : FactAttribute
{
    public BusFactAttribute()
    {
        // Any non-empty value of CI counts, even "false". Skip then stays unset, and without the
        // daemon the test fails in the PrivateBus constructor.
        if (PrivateBus.Daemon == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "dbus-daemon is not installed (apt-get install dbus-daemon, or run .ci/run); the notification tests need a bus of their own";
    }
}

/// <summary>
/// A notification service of the test's own on a bus: it answers the calls a notifications client makes and
/// keeps every notification it is sent and every one it is asked to close.
/// </summary>
public sealed class NotificationServer : IPathMethodHandler, IDisposable
{
    public sealed record Received(uint Id, string AppName, uint ReplacesId, string AppIcon, string Summary, string Body, string[] Actions,
        IReadOnlyDictionary<string, string> Hints, int Timeout);

    readonly DBusConnection _connection;
    readonly string[] _capabilities;
    public readonly ConcurrentQueue<Received> Notified = new();
    public readonly ConcurrentQueue<uint> Closed = new();
    int _lastId;

    NotificationServer(DBusConnection connection, string[] capabilities)
    {
        _connection = connection;
        _capabilities = capabilities;
    }

    public static async Task<NotificationServer> Start(string address, params string[] capabilities)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        // With no capabilities given, the server offers plain body text and no body-markup.
        var server = new NotificationServer(connection, capabilities.Length > 0 ? capabilities : ["body"]);
        connection.AddMethodHandler(server);
        // The name is requested last: once it is owned, clients may call at once, and the handler
        // must already be there to answer them.
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return server;
    }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications")
        {
            // An error reply, not silence, so that the caller is not left waiting for an answer.
            context.ReplyUnknownMethodError();
            return default;
        }
        switch (request.MemberAsString)
        {
            case "GetCapabilities":
                {
                    using var writer = context.CreateReplyWriter("as");
                    writer.WriteArray(_capabilities);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            case "GetServerInformation":
                {
                    // The signature must match what is written: four strings, for name, vendor,
                    // version and protocol version.
                    using var writer = context.CreateReplyWriter("ssss");
                    foreach (var s in new[] { "test server", "Pantry Pile tests", "1.0", "1.2" }) writer.WriteString(s);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            case "Notify":
                {
                    // The reads follow the argument order of Notify, susssasa{sv}i. Each one moves
                    // the reader on, so none can be dropped or swapped, even for a value no test
                    // looks at.
                    var r = request.GetBodyReader();
                    string app = r.ReadString();
                    uint replaces = r.ReadUInt32();
                    string icon = r.ReadString(), summary = r.ReadString(), body = r.ReadString();
                    var actions = r.ReadArrayOfString();
                    var hints = new Dictionary<string, string>();
                    var end = r.ReadDictionaryStart();
                    while (r.HasNext(end))
                    {
                        var key = r.ReadString();
                        var value = r.ReadVariantValue();
                        // Values are flattened to text so that tests can compare them without
                        // D-Bus types: byte 1 becomes "1" and a true bool becomes "True".
                        hints[key] = value.Type switch
                        {
                            VariantValueType.String => value.GetString(),
                            VariantValueType.Byte => value.GetByte().ToString(),
                            VariantValueType.Bool => value.GetBool().ToString(),
                            _ => value.ToString(),
                        };
                    }
                    int timeout = r.ReadInt32();
                    // Incremented before use, so the first id is 1; 0 is not a valid id in the
                    // protocol. The replaces id is recorded but not acted on, so every call gets a
                    // new id.
                    uint id = (uint)Interlocked.Increment(ref _lastId);
                    // Queued before the reply is sent, so a test may see the notification before
                    // the client has learnt its id.
                    Notified.Enqueue(new Received(id, app, replaces, icon, summary, body, actions, hints, timeout));
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            case "CloseNotification":
                {
                    // The id is recorded as received, without checking that it was ever handed
                    // out, and the reply has an empty body.
                    Closed.Enqueue(request.GetBodyReader().ReadUInt32());
                    using var writer = context.CreateReplyWriter("");
                    context.Reply(writer.CreateMessage());
                    break;
                }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    /// <summary>
    /// Closing the connection makes the bus release the notifications name, so the service is gone
    /// for clients as well.
    /// </summary>
    public void Dispose() => _connection.Dispose();
}
