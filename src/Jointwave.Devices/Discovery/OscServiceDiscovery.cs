using System.Collections.Concurrent;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Makaretu.Dns;
using MdnsProfile = Makaretu.Dns.ServiceProfile;

namespace Jointwave.Devices.Discovery;

/// <summary>
/// DNS-SD over multicast DNS for OSC: announces one "_osc._udp" service of our own and reports
/// every "_osc._udp" and "_oscjson._tcp" service found on the local network, resolved to its
/// port and its host's IPv4 address.
/// </summary>
/// <remarks>
/// Makaretu's multicast service does the sockets (one per IPv4 interface the filter lets through)
/// and answers queries for our own service; this class browses and resolves. A found instance
/// (a PTR record under one of the two service types) is followed until its SRV record gives the
/// port and its host's A record the address; the missing records are asked for a few times, and
/// a service whose host never names an address is reported without one after
/// <see cref="DiscoveryOptions.AddressWait"/>. Records for names that no followed instance
/// points at are ignored.
///
/// Everything past the socket callbacks runs on the discovery's own thread: received messages
/// wait for it in a bounded queue (a flood drops messages, never grows memory), and both events
/// are raised there, once per instance name and type. Nothing is reported after
/// <see cref="Dispose"/>, which withdraws the announcement (goodbye records with TTL 0) and closes
/// the sockets.
///
/// A network the discovery cannot use (no interface, sockets refused) is logged through
/// <see cref="DiscoveryOptions.Log"/> and simply finds nothing.
/// </remarks>
public sealed class OscServiceDiscovery : IDisposable
{
    public const string OscServiceType = "_osc._udp";
    public const string OscQueryServiceType = "_oscjson._tcp";

    private const int InboxCapacity = 256;
    private const int QueriesPerRecord = 3;
    private static readonly TimeSpan QueryInterval = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan[] BrowseSchedule = [TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(3)];
    // Two unsolicited announcements a second apart, against a lost packet (Makaretu's own Announce
    // does the same but sleeps on the calling thread in between).
    private static readonly TimeSpan[] AnnounceSchedule = [TimeSpan.Zero, TimeSpan.FromSeconds(1)];
    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(200);

    private static readonly DomainName OscDomain = new(OscServiceType + ".local");
    private static readonly DomainName OscQueryDomain = new(OscQueryServiceType + ".local");

    private readonly int _announcedPort;
    private readonly DiscoveryOptions _options;
    private readonly BlockingCollection<Message> _inbox = new(InboxCapacity);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<DomainName, Instance> _instances = new();
    private readonly HashSet<(string Name, ServiceType Type)> _reported = new();
    private Thread? _thread;
    private int _refreshRequested;
    private int _disposed;
    private bool _sendFailureLogged;
    private bool _floodLogged;
    private bool _overflowLogged;
    private bool _started;

    // Owned by the discovery thread once it runs.
    private MulticastService? _mdns;
    private ServiceDiscovery? _serviceDiscovery;
    private MdnsProfile? _ownProfile;

    /// <summary>Prepares a discovery that will announce <paramref name="serviceName"/> on <paramref name="announcedPort"/>; <see cref="Start"/> starts it.</summary>
    public OscServiceDiscovery(string serviceName, int announcedPort, DiscoveryOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(serviceName);
        ArgumentOutOfRangeException.ThrowIfNegative(announcedPort);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(announcedPort, IPEndPoint.MaxPort);
        ServiceName = serviceName;
        _announcedPort = announcedPort;
        _options = options ?? new DiscoveryOptions();
    }

    /// <summary>The instance name of our own announcement.</summary>
    public string ServiceName { get; }

    /// <summary>Raised on the discovery thread for each OSCQuery service found.</summary>
    public event Action<ServiceProfile>? OscQueryServiceAdded;

    /// <summary>Raised on the discovery thread for each OSC service found.</summary>
    public event Action<ServiceProfile>? OscServiceAdded;

    /// <summary>
    /// Starts the discovery thread, which opens the sockets, announces our service and browses.
    /// Attach the event handlers first. The thread is created from the caller's thread, so it
    /// works in the caller's network namespace.
    /// </summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        if (_thread is not null)
            throw new InvalidOperationException("The discovery has already been started.");
        _thread = new Thread(Run) { IsBackground = true, Name = "DNS-SD discovery" };
        _thread.Start();
    }

    /// <summary>Asks the network again for both service types (at most once a second); results still come only through the events.</summary>
    public void RefreshServices() => Interlocked.Exchange(ref _refreshRequested, 1);

    /// <summary>Withdraws our announcement, stops listening and waits (a few seconds at most) for the discovery thread to end.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _stop.Cancel();
        if (_thread is not null && _thread != Thread.CurrentThread)
            _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        if (!TryOpen())
            return;
        try
        {
            DateTime start = DateTime.UtcNow;
            int browsed = 0;
            DateTime lastBrowse = DateTime.MinValue;
            int announced = 0;
            while (!_stop.IsCancellationRequested)
            {
                DateTime now = DateTime.UtcNow;
                if (announced < AnnounceSchedule.Length && now - start >= AnnounceSchedule[announced])
                {
                    announced++;
                    Send(() => _mdns!.SendAnswer(Announcement(), checkDuplicate: false));
                }
                bool scheduled = browsed < BrowseSchedule.Length && now - start >= BrowseSchedule[browsed];
                // A refresh asked for too soon waits for its turn instead of being dropped.
                bool refresh = now - lastBrowse >= QueryInterval && Interlocked.Exchange(ref _refreshRequested, 0) != 0;
                if (scheduled || refresh)
                {
                    if (scheduled)
                        browsed++;
                    lastBrowse = now;
                    Send(() =>
                    {
                        _serviceDiscovery!.QueryServiceInstances(OscServiceType);
                        _serviceDiscovery!.QueryServiceInstances(OscQueryServiceType);
                    });
                }
                if (_inbox.TryTake(out Message? message, (int)IdleWait.TotalMilliseconds, _stop.Token))
                    Take(message!, DateTime.UtcNow);
                Resolve(DateTime.UtcNow);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            Close();
        }
    }

    private bool TryOpen()
    {
        try
        {
            var addresses = NetworkInterface.GetAllNetworkInterfaces()
                .Where(_options.InterfaceFilter)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(a => a.Address)
                .Where(a => a.AddressFamily == AddressFamily.InterNetwork)
                .ToList();
            _mdns = new MulticastService(nics => nics.Where(_options.InterfaceFilter))
            {
                UseIpv4 = true,
                UseIpv6 = false,
            };
            _mdns.AnswerReceived += (_, e) =>
            {
                if (!_inbox.IsAddingCompleted && !_inbox.TryAdd(e.Message) && !_floodLogged)
                {
                    _floodLogged = true;
                    _options.Log?.Invoke("DNS-SD: too many messages at once; some were dropped.");
                }
            };
            _serviceDiscovery = new ServiceDiscovery(_mdns);
            _ownProfile = new MdnsProfile(ServiceName, OscServiceType, (ushort)_announcedPort, addresses);
            _serviceDiscovery.Advertise(_ownProfile);
            _mdns.Start();
            _started = true;
            return true;
        }
        catch (Exception e) when (e is SocketException or NetworkInformationException)
        {
            _options.Log?.Invoke($"DNS-SD: cannot listen on the network: {e.Message}");
            Close();
            return false;
        }
    }

    private void Close()
    {
        _inbox.CompleteAdding();
        if (_started)
            Send(() => _serviceDiscovery!.Unadvertise(_ownProfile!));
        _serviceDiscovery?.Dispose();
        _mdns?.Stop();
        _mdns?.Dispose();
        _serviceDiscovery = null;
        _mdns = null;
    }

    private Message Announcement()
    {
        var message = new Message { QR = true, AA = true };
        message.Answers.Add(new PTRRecord { Name = _ownProfile!.QualifiedServiceName, DomainName = _ownProfile.FullyQualifiedName });
        message.Answers.AddRange(_ownProfile.Resources);
        return message;
    }

    /// <summary>Sends through Makaretu; a network that refuses is logged once and otherwise left alone.</summary>
    private void Send(Action send)
    {
        try
        {
            send();
        }
        catch (SocketException e)
        {
            if (!_sendFailureLogged)
            {
                _sendFailureLogged = true;
                _options.Log?.Invoke($"DNS-SD: cannot send: {e.Message}");
            }
        }
    }

    /// <summary>Files one message's records: new instances first, then their ports, then their hosts' addresses.</summary>
    private void Take(Message message, DateTime now)
    {
        var records = message.Answers.Concat(message.AdditionalRecords).Where(r => r.TTL > TimeSpan.Zero).ToList();
        foreach (var ptr in records.OfType<PTRRecord>())
        {
            ServiceType type = TypeOf(ptr.Name);
            if (type == ServiceType.Unidentified || ptr.DomainName is null || _instances.ContainsKey(ptr.DomainName))
                continue;
            var labels = ptr.DomainName.Labels;
            if (labels.Count < 2 || ptr.DomainName.Parent() != ptr.Name || _reported.Contains((labels[0], type)))
                continue;
            if (_instances.Count + _reported.Count >= _options.MaxServices)
            {
                if (!_overflowLogged)
                {
                    _overflowLogged = true;
                    _options.Log?.Invoke($"DNS-SD: more than {_options.MaxServices} services; the rest are ignored.");
                }
                continue;
            }
            _instances.Add(ptr.DomainName, new Instance(labels[0], type, now));
        }
        foreach (var srv in records.OfType<SRVRecord>())
        {
            if (_instances.TryGetValue(srv.Name, out var instance) && instance.Port < 0 && srv.Target is not null)
            {
                instance.Port = srv.Port;
                instance.Host = srv.Target;
                instance.PortKnownAt = now;
                instance.Queries = 0;
                instance.NextQuery = now;
            }
        }
        foreach (var a in records.OfType<ARecord>())
        {
            foreach (var instance in _instances.Values)
            {
                if (instance.Address is null && instance.Host is not null && instance.Host == a.Name)
                    instance.Address = a.Address;
            }
        }
    }

    /// <summary>Reports what is complete, asks for what is missing, and gives up on what stays silent.</summary>
    private void Resolve(DateTime now)
    {
        List<DomainName>? finished = null;
        foreach (var (name, instance) in _instances)
        {
            if (instance.Done)
            {
                (finished ??= new()).Add(name);
                continue;
            }
            if (instance.Port >= 0 && (instance.Address is not null || now - instance.PortKnownAt >= _options.AddressWait))
            {
                instance.Done = true;
                Report(new ServiceProfile(instance.Name, instance.Address, instance.Port, instance.Type));
            }
            else if (now >= instance.NextQuery)
            {
                if (instance.Queries >= QueriesPerRecord)
                {
                    // The port never came: nothing to report. The address has its own deadline above.
                    instance.Done = instance.Port < 0;
                    continue;
                }
                instance.Queries++;
                instance.NextQuery = now + QueryInterval;
                if (instance.Port < 0)
                    Send(() => _mdns!.SendQuery(name, DnsClass.IN, DnsType.SRV));
                else
                    Send(() => _mdns!.SendQuery(instance.Host!, DnsClass.IN, DnsType.A));
            }
        }
        // Reported and abandoned instances leave the table; the reported names stay in _reported.
        foreach (var name in finished ?? [])
            _instances.Remove(name);
    }

    private void Report(ServiceProfile profile)
    {
        if (_stop.IsCancellationRequested || !_reported.Add((profile.Name, profile.ServiceType)))
            return;
        if (profile.ServiceType == ServiceType.Osc)
            OscServiceAdded?.Invoke(profile);
        else
            OscQueryServiceAdded?.Invoke(profile);
    }

    private static ServiceType TypeOf(DomainName serviceDomain) =>
        serviceDomain == OscDomain ? ServiceType.Osc
        : serviceDomain == OscQueryDomain ? ServiceType.OscQuery
        : ServiceType.Unidentified;

    private sealed class Instance(string name, ServiceType type, DateTime seen)
    {
        public string Name { get; } = name;
        public ServiceType Type { get; } = type;
        public int Port { get; set; } = -1;
        public DomainName? Host { get; set; }
        public IPAddress? Address { get; set; }
        public DateTime PortKnownAt { get; set; }
        public DateTime NextQuery { get; set; } = seen + QueryInterval;
        public int Queries { get; set; }
        public bool Done { get; set; }
    }
}
