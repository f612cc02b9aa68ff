"""A DNS-SD peer for the discovery tests, built on python3-zeroconf.

Runs inside a test network namespace and talks multicast DNS on one interface address only.
Commands (argv[1]):
  publish ADDR NAME|TYPE|PORT ...   publish each service (host "<first name>-host.local"), print
                                    "ready", withdraw them (goodbye) when stdin closes
  browse ADDR TYPE                  print "added NAME PORT ADDRESS" and "removed NAME" lines until
                                    stdin closes
  raw ADDR HEX ...                  send each hex string as one datagram to 224.0.0.251:5353
Every command also ends by itself after 120 s. Only publish and browse load zeroconf, so raw starts fast.
"""
import binascii
import socket
import sys
import threading

LIFETIME = 120.0


def say(line):
    sys.stdout.write(line + "\n")
    sys.stdout.flush()


def wait_for_stdin_close():
    done = threading.Event()

    def reader():
        try:
            while sys.stdin.readline():
                pass
        finally:
            done.set()

    threading.Thread(target=reader, daemon=True).start()
    done.wait(LIFETIME)


def fq(type_):
    return type_.rstrip(".") + ".local."


def publish(addr, specs):
    from zeroconf import IPVersion, ServiceInfo, Zeroconf

    zc = Zeroconf(interfaces=[addr], ip_version=IPVersion.V4Only)
    infos = []
    host = None
    for spec in specs:
        name, type_, port = spec.split("|")
        if host is None:
            host = "".join(c if c.isalnum() else "-" for c in name)[:40] + "-host.local."
        info = ServiceInfo(fq(type_), name + "." + fq(type_), port=int(port),
                           addresses=[socket.inet_aton(addr)], server=host)
        zc.register_service(info, allow_name_change=False)
        infos.append(info)
    say("ready")
    wait_for_stdin_close()
    for info in infos:
        zc.unregister_service(info)
    zc.close()


def browse(addr, type_):
    from zeroconf import IPVersion, ServiceBrowser, ServiceStateChange, Zeroconf

    zc = Zeroconf(interfaces=[addr], ip_version=IPVersion.V4Only)
    lock = threading.Lock()

    def on_change(zeroconf, service_type, name, state_change):
        short = name[: -len(service_type) - 1] if name.endswith("." + service_type) else name
        if state_change is ServiceStateChange.Removed:
            with lock:
                say("removed " + short)
            return
        if state_change is not ServiceStateChange.Added:
            return
        info = zeroconf.get_service_info(service_type, name, timeout=3000)
        with lock:
            if info is None:
                say("unresolved " + short)
            else:
                addrs = ",".join(info.parsed_addresses(IPVersion.V4Only)) or "-"
                say("added %s %d %s" % (short, info.port, addrs))

    ServiceBrowser(zc, fq(type_), handlers=[on_change])
    say("ready")
    wait_for_stdin_close()
    zc.close()


def raw(addr, packets):
    s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
    s.setsockopt(socket.IPPROTO_IP, socket.IP_MULTICAST_IF, socket.inet_aton(addr))
    s.setsockopt(socket.IPPROTO_IP, socket.IP_MULTICAST_TTL, 255)
    s.bind((addr, 0))
    for p in packets:
        s.sendto(binascii.unhexlify(p), ("224.0.0.251", 5353))
    s.close()
    say("sent %d" % len(packets))


if __name__ == "__main__":
    cmd, addr, rest = sys.argv[1], sys.argv[2], sys.argv[3:]
    if cmd == "publish":
        publish(addr, rest)
    elif cmd == "browse":
        browse(addr, rest[0])
    elif cmd == "raw":
        raw(addr, rest)
    else:
        sys.exit("unknown command " + cmd)
